/*
 * Names the tag bytes of a binary save stream in three separate number spaces, so a value has
 * meaning only by its position: 8 is MemberPrimitiveTyped where a record starts, but Int32 where a
 * primitive type is expected.
 */
namespace Plorvex.PlayerData;

/// <summary>The MS-NRBF record, binary-type and primitive-type numbers the save file uses.</summary>
internal static class RecordTypes
{
    public const byte SerializedStreamHeader = 0;
    /// <summary>
    /// Has no member list of its own; it refers by id to an earlier class record, whose layout must
    /// be remembered to decode it.
    /// </summary>
    public const byte ClassWithId = 1;
    public const byte SystemClassWithMembers = 2;
    public const byte ClassWithMembers = 3;
    public const byte SystemClassWithMembersAndTypes = 4;
    public const byte ClassWithMembersAndTypes = 5;
    public const byte BinaryObjectString = 6;
    public const byte BinaryArray = 7;
    public const byte MemberPrimitiveTyped = 8;
    public const byte MemberReference = 9;
    public const byte ObjectNull = 10;
    public const byte MessageEnd = 11;
    public const byte BinaryLibrary = 12;
    /// <summary>
    /// One record fills several null slots: the count here is one byte, in ObjectNullMultiple four.
    /// </summary>
    public const byte ObjectNullMultiple256 = 13;
    public const byte ObjectNullMultiple = 14;
    public const byte ArraySinglePrimitive = 15;
    public const byte ArraySingleObject = 16;
    public const byte ArraySingleString = 17;

    // BinaryTypeEnum
    public const byte TypePrimitive = 0;
    public const byte TypeString = 1;
    public const byte TypeObject = 2;
    public const byte TypeSystemClass = 3;
    public const byte TypeClass = 4;
    public const byte TypeObjectArray = 5;
    public const byte TypeStringArray = 6;
    public const byte TypePrimitiveArray = 7;

    // PrimitiveTypeEnum
    public const byte Int32 = 8;
    /// <summary>
    /// The format gives 9 and 10 to other primitive types, so this cannot be renumbered to follow
    /// Int32.
    /// </summary>
    public const byte Single = 11;
}
