/*
 * Decodes in two passes. The Reader goes through the bytes once, front to back, and stores each
 * object under its id in a Graph; Graph.Resolve then follows the ids from the root record to its
 * list, the list's array and the names, and fills a SaveInfo. Two passes are needed because a
 * reference may name an object that is defined further on. So the Reader checks what can be judged
 * on the spot, such as lengths, member names, types and repeated ids, while Resolve checks what
 * needs the whole graph: missing objects, wrong kinds and the list's size against its slots.
 */
using System.Buffers.Binary;

namespace Plorvex.PlayerData;

/// <summary>
/// Reads a save file's MS-NRBF bytes into a <see cref="SaveInfo"/>. The bytes are outside input: no type is
/// loaded by name, only the record's own shape is accepted (the record class, the string list, its string
/// array, the names), every length, count and id is checked against the bytes present, and anything else
/// fails with <see cref="SaveFileFormatException"/>. Records may come in any order MS-NRBF allows and with any
/// ids; the library name, the list's capacity and its version counter are ignored, and so is everything after
/// the end record.
/// </summary>
public static class SaveInfoReader
{
    /// <summary>
    /// Ends at the comma after the element type, so the assembly name, version and key that follow
    /// in the stored class name do not matter.
    /// </summary>
    private const string ListClassPrefix = "System.Collections.Generic.List`1[[System.String,";
    /// <summary>
    /// A top-level record has depth 0 and a record stored inline as a member value or array element
    /// is one deeper. A save with everything inline needs record 0, list 1, array 2, name 3.
    /// Without a limit, lists nested in lists could recurse until the stack overflows, which .NET
    /// cannot catch.
    /// </summary>
    private const int MaxNesting = 8;

    /// <summary>
    /// The position here is the number used for the member elsewhere: ReadListValues switches on 0
    /// and 1, and ExpectedPrimitive takes 0 as the one member that is not a number. Reordering the
    /// names breaks both.
    /// </summary>
    private static readonly string[] ListMembers = ["_items", "_size", "_version"];

    /// <summary>
    /// ReadAll must have reached the end record before Resolve runs, since only then are all ids
    /// known. The final position serves only as the offset in errors about the root, which has no
    /// place of its own when it is missing.
    /// </summary>
    public static SaveInfo Read(ReadOnlySpan<byte> bytes)
    {
        var reader = new Reader(bytes);
        var graph = new Graph(bytes.Length);
        reader.ReadAll(graph);
        return graph.Resolve(reader.Position);
    }

    /// <summary>
    /// The values of a save record as read, held back until Resolve because the list they belong
    /// with may not have been read yet.
    /// </summary>
    private sealed class RecordNode
    {
        /// <summary>
        /// Ints and Floats both span the whole layout, so a field's layout index works in either
        /// without a second mapping; entries of fields of another kind stay 0 and are not looked
        /// at.
        /// </summary>
        public readonly int[] Ints = new int[SaveRecordLayout.Fields.Length];
        public readonly float[] Floats = new float[SaveRecordLayout.Fields.Length];
        /// <summary>
        /// Id of the list object, 0 for null. The value 0 is free for that because Add and
        /// ReadReference both refuse it as an object id.
        /// </summary>
        public int ListRef;
        public long Offset;
    }

    /// <summary>
    /// Size is kept as stored, even when negative or too large; it can be judged only in
    /// ResolveItems, once the array is known.
    /// </summary>
    private sealed class ListNode
    {
        public int ItemsRef;
        public int Size;
        public long Offset;
    }

    /// <summary>
    /// The parameter is only a starting capacity for Entries; the number of slots is Length.
    /// </summary>
    private sealed class ArrayNode(int expected)
    {
        /// <summary>
        /// Counts the empty slots too, so it can exceed Entries.Count: a list of 5 names with
        /// capacity 8 has Length 8 and 5 entries.
        /// </summary>
        public int Length;
        // (slot, string id) for every slot that is not null, in slot order; each takes at least 5 bytes
        public readonly List<(int Slot, int Id)> Entries = new(expected);
        public long Offset;
    }

    /// <summary>
    /// What the Reader has found so far, keyed by id. References are kept as bare ids and followed
    /// only in Resolve.
    /// </summary>
    private sealed class Graph
    {
        // names are stored as themselves; the other objects as their nodes
        public readonly Dictionary<int, object> Objects;
        public readonly HashSet<int> Libraries = new();
        /// <summary>
        /// Library ids that classes mention, with the place of each mention for the error. They are
        /// compared with Libraries at the end, so a library may be defined after its first use.
        /// </summary>
        public readonly List<(int Id, long Offset)> LibraryUses = new();
        public int RootId;

        // a name record takes at least 7 bytes, so this rarely needs to grow
        public Graph(int length) => Objects = new Dictionary<int, object>(Math.Min(length / 12, 4096));

        /// <summary>
        /// Ids are shared by all kinds of object, so a name and a list with the same id clash.
        /// Refusing the second definition keeps a reference from depending on which one came last.
        /// </summary>
        public void Add(int id, object node, long offset)
        {
            if (id == 0)
            {
                throw Fail("object id 0", offset);
            }
            if (!Objects.TryAdd(id, node))
            {
                throw Fail($"object id {id} is defined twice", offset);
            }
        }

        /// <summary>
        /// Follows the references once everything is read. The parameter is the position after the
        /// end record and is used only in errors.
        /// </summary>
        public SaveInfo Resolve(long end)
        {
            foreach (var (id, offset) in LibraryUses)
            {
                if (!Libraries.Contains(id))
                {
                    throw Fail($"library id {id} is never defined", offset);
                }
            }
            if (!Objects.TryGetValue(RootId, out var rootNode))
            {
                throw Fail($"the root object {RootId} is not in the file", end);
            }
            // The object exists, but the header may just as well point at a name, a list or an
            // array.
            if (rootNode is not RecordNode root)
            {
                throw Fail($"the root object {RootId} is not a save record", end);
            }
            // The list field is set here, which is why the loop below has no case for it.
            var record = new SaveInfo { unlockedItems = ResolveItems(root) };
            var fields = SaveRecordLayout.Fields;
            // Every number was really read from the bytes: ReadClass accepts a record class only
            // with each layout field present exactly once.
            for (var i = 0; i < fields.Length; i++)
            {
                switch (fields[i].Kind)
                {
                    case SaveRecordLayout.FieldKind.Int32:
                        fields[i].SetInt(record, root.Ints[i]);
                        break;
                    case SaveRecordLayout.FieldKind.Single:
                        fields[i].SetFloat(record, root.Floats[i]);
                        break;
                }
            }
            return record;
        }

        /// <summary>
        /// Goes from list to array to names. Only the first Size slots count, as in a
        /// List&lt;string&gt; whose array has spare capacity: with Size 3 and 4 slots, whatever the
        /// fourth holds is ignored.
        /// </summary>
        private List<string> ResolveItems(RecordNode root)
        {
            if (root.ListRef == 0)
            {
                // A record without a list holds no items.
                return new List<string>();
            }
            if (!Objects.TryGetValue(root.ListRef, out var listNode))
            {
                throw Fail($"unlockedItems refers to object {root.ListRef}, which is not in the file", root.Offset);
            }
            if (listNode is not ListNode list)
            {
                throw Fail($"unlockedItems refers to object {root.ListRef}, which is not a list of names", root.Offset);
            }
            if (list.Size < 0)
            {
                throw Fail($"the list has a negative size {list.Size}", list.Offset);
            }
            // A null array is accepted only for an empty list.
            if (list.ItemsRef == 0)
            {
                if (list.Size != 0)
                {
                    throw Fail($"the list has {list.Size} items but no slots", list.Offset);
                }
                return new List<string>();
            }
            if (!Objects.TryGetValue(list.ItemsRef, out var arrayNode))
            {
                throw Fail($"the list's slots refer to object {list.ItemsRef}, which is not in the file", list.Offset);
            }
            if (arrayNode is not ArrayNode array)
            {
                throw Fail($"the list's slots refer to object {list.ItemsRef}, which is not an array of names", list.Offset);
            }
            // More slots than items is normal spare capacity; fewer would leave items with no
            // place to come from.
            if (list.Size > array.Length)
            {
                throw Fail($"the list has {list.Size} items but only {array.Length} slots", list.Offset);
            }
            // Entries has rising slot numbers and leaves out nulls, so the first Size slots are
            // all filled exactly when entry Size - 1 sits in slot Size - 1. With Size 3 and slots
            // 0, 2 and 3 filled, entry 2 is in slot 3, so slot 1 was empty. The count is tested
            // first so that the index exists.
            if (array.Entries.Count < list.Size || (list.Size > 0 && array.Entries[list.Size - 1].Slot != list.Size - 1))
            {
                throw Fail("an item of the list is empty", array.Offset);
            }
            // By now Size is no larger than the number of entries read, so a huge size in the
            // bytes cannot ask for a huge allocation here.
            var items = new List<string>(list.Size);
            for (var i = 0; i < list.Size; i++)
            {
                var id = array.Entries[i].Id;
                // The id may come from a reference that was never checked, so both existence and
                // kind are tested. Two slots may share one id; the name is then listed twice.
                if (!Objects.TryGetValue(id, out var item))
                {
                    throw Fail($"item {i} refers to object {id}, which is not in the file", array.Offset);
                }
                if (item is not string name)
                {
                    throw Fail($"item {i} refers to object {id}, which is not a name", array.Offset);
                }
                items.Add(name);
            }
            return items;
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write `throw Fail(...)` and
    /// the compiler knows the path ends there.
    /// </summary>
    private static SaveFileFormatException Fail(string detail, long offset) => new(detail, offset);

    /// <summary>
    /// A cursor over the bytes: every read moves _at forward, so the order of the calls is the
    /// format itself. As a struct it must not be copied midway, or the copy would advance on its
    /// own.
    /// </summary>
    private ref struct Reader(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> _bytes = bytes;
        /// <summary>
        /// Stays between 0 and the length, because each read compares what it takes with Remaining
        /// before moving.
        /// </summary>
        private int _at;

        public readonly long Position => _at;

        private readonly int Remaining => _bytes.Length - _at;

        public void ReadAll(Graph graph)
        {
            if (_bytes.Length == 0)
            {
                throw Fail("the file is empty", 0);
            }
            if (ReadByte() != RecordTypes.SerializedStreamHeader)
            {
                throw Fail("the file does not start with a serialization header", 0);
            }
            // Only noted here; the object with this id may come anywhere in the bytes.
            graph.RootId = ReadInt32();
            ReadInt32(); // header id: not used for a plain object graph
            var major = ReadInt32();
            var minor = ReadInt32();
            if (major != 1 || minor != 0)
            {
                // Points back at the major version: both numbers, 4 bytes each, have already been
                // read.
                throw Fail($"unsupported format version {major}.{minor}", _at - 8);
            }
            // Only the end record leaves the loop normally. Bytes that stop without one fail in
            // ReadByte.
            while (true)
            {
                var start = _at;
                var type = ReadByte();
                switch (type)
                {
                    case RecordTypes.MessageEnd:
                        // Anything after the end record is an old tail and is ignored.
                        return;
                    case RecordTypes.BinaryLibrary:
                        ReadLibrary(graph, start);
                        break;
                    default:
                        // The returned id is dropped, since a top-level object is already in the
                        // graph and is reached through the root or a reference.
                        ReadObject(graph, type, start, 0);
                        break;
                }
            }
        }

        private void ReadLibrary(Graph graph, int start)
        {
            var id = ReadInt32();
            // The name is ignored but must still be stepped over to reach the next record.
            SkipString();
            if (!graph.Libraries.Add(id))
            {
                throw Fail($"library id {id} is defined twice", start);
            }
        }

        /// <summary>Reads one object record (its type byte already read) and returns its id.</summary>
        private int ReadObject(Graph graph, byte type, int start, int depth)
        {
            if (depth > MaxNesting)
            {
                throw Fail("objects are nested too deeply", start);
            }
            switch (type)
            {
                // The four forms differ in whether member types and a library id are stored;
                // ReadMemberTypes sorts that out from the type byte.
                case RecordTypes.ClassWithMembersAndTypes:
                case RecordTypes.SystemClassWithMembersAndTypes:
                case RecordTypes.ClassWithMembers:
                case RecordTypes.SystemClassWithMembers:
                    return ReadClass(graph, type, start, depth);
                case RecordTypes.ArraySingleString:
                {
                    var id = ReadInt32();
                    var length = ReadInt32();
                    ReadArrayElements(graph, id, length, start, depth);
                    return id;
                }
                case RecordTypes.BinaryArray:
                {
                    var id = ReadInt32();
                    var arrayType = ReadByte();
                    var rank = ReadInt32();
                    // Must be checked before the length is read: other shapes store further
                    // lengths or lower bounds, and the single length below would then leave the
                    // reader out of step.
                    if (arrayType != 0 || rank != 1)
                    {
                        throw Fail("only one-dimensional arrays of names are expected", start);
                    }
                    var length = ReadInt32();
                    // The string type carries no additional type information, so the elements
                    // start right after this byte.
                    if (ReadByte() != RecordTypes.TypeString)
                    {
                        throw Fail("only arrays of names are expected", start);
                    }
                    ReadArrayElements(graph, id, length, start, depth);
                    return id;
                }
                case RecordTypes.BinaryObjectString:
                {
                    var id = ReadInt32();
                    var value = ReadString();
                    graph.Add(id, value, start);
                    return id;
                }
                // Nulls and references end up here only as top-level records; ReadValue and
                // ReadArrayElements handle them before calling this method.
                default:
                    throw Fail($"unexpected record type {type}", start);
            }
        }

        private void ReadArrayElements(Graph graph, int id, int length, int start, int depth)
        {
            if (length < 0)
            {
                throw Fail($"negative array length {length}", start);
            }
            // Capacity is bounded by what the remaining bytes could hold: a claimed length of
            // 2,000,000,000 with 100 bytes left reserves 20 entries. The length itself is not
            // refused, because one short null-run record can cover many slots.
            var array = new ArrayNode(Math.Min(length, Remaining / 5)) { Length = length, Offset = start };
            graph.Add(id, array, start);
            var slot = 0;
            // Counts slots, not records, since one null-run record fills several. AddNulls refuses
            // a run past the end, so the loop stops exactly at length.
            while (slot < length)
            {
                var elementStart = _at;
                var type = ReadByte();
                switch (type)
                {
                    case RecordTypes.ObjectNull:
                        slot++;
                        break;
                    case RecordTypes.ObjectNullMultiple256:
                        slot = AddNulls(slot, ReadByte(), length, elementStart);
                        break;
                    case RecordTypes.ObjectNullMultiple:
                        slot = AddNulls(slot, ReadInt32(), length, elementStart);
                        break;
                    case RecordTypes.MemberReference:
                        array.Entries.Add((slot++, ReadReference(elementStart)));
                        break;
                    case RecordTypes.BinaryObjectString:
                        // The name goes into the graph and only its id is kept, so an inline name
                        // and a reference are resolved the same way.
                        array.Entries.Add((slot++, ReadObject(graph, type, elementStart, depth + 1)));
                        break;
                    default:
                        throw Fail($"unexpected record type {type} in an array of names", elementStart);
                }
            }
        }

        private static int AddNulls(int slot, int count, int length, int start)
        {
            // Compares with the slots left instead of adding first, because slot + count could
            // overflow. At slot 5 of 8 a run of 3 is accepted and gives 8, a run of 4 fails. A
            // count below 1 would stall the slot or move it back.
            if (count < 1 || count > length - slot)
            {
                throw Fail($"a run of {count} empty slots does not fit the array", start);
            }
            return slot + count;
        }

        /// <summary>A class record in three stages: its name and member names, their types, then their values.</summary>
        private int ReadClass(Graph graph, byte type, int start, int depth)
        {
            var id = ReadInt32();
            var name = ReadString();
            var count = ReadInt32();
            // every member costs at least a name length byte and a type byte
            if (count < 0 || count > Remaining / 2)
            {
                throw Fail($"member count {count} does not fit the file", start);
            }
            // Any namespace is accepted, but the dot is required, so a class such as "OldSaveInfo"
            // does not match.
            var isRecord = name == "SaveInfo" || name.EndsWith(".SaveInfo", StringComparison.Ordinal);
            var isList = !isRecord && name.StartsWith(ListClassPrefix, StringComparison.Ordinal);
            if (!isRecord && !isList)
            {
                throw Fail($"unexpected class '{Shorten(name)}'", start);
            }
            var expected = isRecord ? SaveRecordLayout.Fields.Length : ListMembers.Length;
            // The exact count, together with ReadMemberNames refusing unknown and repeated names,
            // means that each member is there once. It also keeps the stack buffers below at sizes
            // set by the layout and not by the bytes.
            if (count != expected)
            {
                throw Fail($"class '{Shorten(name)}' has {count} members, {expected} expected", start);
            }
            // order[k] = layout index of the k-th member as declared in the file
            Span<int> order = stackalloc int[expected];
            ReadMemberNames(name, isRecord, order, start);
            Span<byte> binaryTypes = stackalloc byte[expected];
            ReadMemberTypes(graph, type, name, isRecord, order, binaryTypes);
            if (isRecord)
            {
                var record = new RecordNode { Offset = start };
                // Added before its values are read, so an object nested inside that claims the
                // same id is the one reported as a duplicate.
                graph.Add(id, record, start);
                ReadRecordValues(graph, record, order, binaryTypes, depth);
            }
            else
            {
                var list = new ListNode { Offset = start };
                graph.Add(id, list, start);
                ReadListValues(graph, list, order, binaryTypes, depth);
            }
            return id;
        }

        /// <summary>
        /// Fills order with the index of each member as declared. A list declaring _size, _items,
        /// _version gives 1, 0, 2, and ReadListValues then reads the values in that sequence.
        /// </summary>
        private void ReadMemberNames(string className, bool isRecord, scoped Span<int> order, int start)
        {
            Span<bool> seen = stackalloc bool[order.Length];
            for (var k = 0; k < order.Length; k++)
            {
                var member = ReadString();
                var index = isRecord ? SaveRecordLayout.IndexOf(member) : Array.IndexOf(ListMembers, member);
                if (index < 0)
                {
                    throw Fail($"unexpected member '{Shorten(member)}' in class '{Shorten(className)}'", start);
                }
                if (seen[index])
                {
                    throw Fail($"member '{member}' appears twice", start);
                }
                seen[index] = true;
                order[k] = index;
            }
        }

        private void ReadMemberTypes(Graph graph, byte type, string className, bool isRecord, scoped ReadOnlySpan<int> order, scoped Span<byte> binaryTypes)
        {
            // Without member types every value comes as a record of its own, as if typed Object.
            var typed = type is RecordTypes.ClassWithMembersAndTypes or RecordTypes.SystemClassWithMembersAndTypes;
            // The format stores all type bytes first and then, in the same member order, the
            // additional information of those types that have any. Hence two loops that cannot be
            // merged.
            for (var k = 0; k < binaryTypes.Length; k++)
            {
                binaryTypes[k] = typed ? ReadByte() : RecordTypes.TypeObject;
            }
            for (var k = 0; k < binaryTypes.Length && typed; k++)
            {
                var infoStart = _at;
                var expectedPrimitive = ExpectedPrimitive(isRecord, order[k]);
                var binaryType = binaryTypes[k];
                // Non-zero marks a number member. It may be typed as that very primitive or as
                // Object; in the second case nothing more is stored here and the number's type
                // comes with its value.
                if (expectedPrimitive != 0)
                {
                    if (binaryType == RecordTypes.TypeObject)
                    {
                        continue;
                    }
                    // The second byte exists only for a primitive type, so the test relies on ||
                    // not reading it otherwise.
                    if (binaryType != RecordTypes.TypePrimitive || ReadByte() != expectedPrimitive)
                    {
                        throw Fail($"member {k} of class '{Shorten(className)}' has the wrong type", infoStart);
                    }
                    continue;
                }
                // Each type accepted here has its own additional information, which must be
                // consumed exactly: a class name for a system class, a class name and library id
                // for another class, nothing for Object and string array. The class name is
                // skipped because Resolve checks what the reference really leads to.
                switch (binaryType)
                {
                    case RecordTypes.TypeObject:
                        break;
                    case RecordTypes.TypeSystemClass when isRecord:
                        SkipString();
                        break;
                    case RecordTypes.TypeClass when isRecord:
                        SkipString();
                        graph.LibraryUses.Add((ReadInt32(), infoStart));
                        break;
                    case RecordTypes.TypeStringArray when !isRecord:
                        break;
                    default:
                        throw Fail($"member {k} of class '{Shorten(className)}' has the wrong type", infoStart);
                }
            }
            // Classes that are not system classes end their description with a library id, with or
            // without member types. The tuple is evaluated left to right, so _at - 4 is where that
            // id began.
            if (type is RecordTypes.ClassWithMembersAndTypes or RecordTypes.ClassWithMembers)
            {
                graph.LibraryUses.Add((ReadInt32(), _at - 4));
            }
        }

        private void ReadRecordValues(Graph graph, RecordNode record, scoped ReadOnlySpan<int> order, scoped ReadOnlySpan<byte> binaryTypes, int depth)
        {
            // Values follow in the declared order k, but are stored by layout index, so the file's
            // member order does not affect the result.
            for (var k = 0; k < order.Length; k++)
            {
                var index = order[k];
                switch (SaveRecordLayout.Fields[index].Kind)
                {
                    case SaveRecordLayout.FieldKind.Int32:
                        record.Ints[index] = ReadInt32Member(binaryTypes[k]);
                        break;
                    case SaveRecordLayout.FieldKind.Single:
                        record.Floats[index] = ReadSingleMember(binaryTypes[k]);
                        break;
                    default:
                        // An inline list is read whole at this point, with its array and names,
                        // before the next member's value follows.
                        record.ListRef = ReadValue(graph, depth);
                        break;
                }
            }
        }

        private void ReadListValues(Graph graph, ListNode list, scoped ReadOnlySpan<int> order, scoped ReadOnlySpan<byte> binaryTypes, int depth)
        {
            for (var k = 0; k < order.Length; k++)
            {
                switch (order[k])
                {
                    case 0:
                        list.ItemsRef = ReadValue(graph, depth);
                        break;
                    case 1:
                        // Taken as it is; ResolveItems refuses a negative size or one larger than
                        // the array.
                        list.Size = ReadInt32Member(binaryTypes[k]);
                        break;
                    default:
                        ReadInt32Member(binaryTypes[k]); // the version counter is not needed
                        break;
                }
            }
        }

        /// <summary>
        /// The primitive type a number member must have, or 0 for a member that holds an object. In
        /// the list class only _items, index 0, is an object.
        /// </summary>
        private static byte ExpectedPrimitive(bool isRecord, int index) =>
            isRecord ? SaveRecordLayout.Fields[index].Primitive : (byte)(index == 0 ? 0 : RecordTypes.Int32);

        private int ReadInt32Member(byte binaryType)
        {
            // ReadMemberTypes has let through only Primitive and Object for numbers. A primitive
            // is stored as bare bytes; for Object a record type and a primitive type come first
            // and must be consumed.
            if (binaryType != RecordTypes.TypePrimitive)
            {
                ExpectTypedPrimitive(RecordTypes.Int32);
            }
            return ReadInt32();
        }

        private float ReadSingleMember(byte binaryType)
        {
            if (binaryType != RecordTypes.TypePrimitive)
            {
                ExpectTypedPrimitive(RecordTypes.Single);
            }
            // Any bit pattern passes, NaN and infinity included; SaveFile.Read has
            // SaveInfoLimits.Clamp bring such values back in range afterwards.
            return ReadSingle();
        }

        // A value of a member typed Object: a MemberPrimitiveTyped record carrying its own primitive type.
        private void ExpectTypedPrimitive(byte primitive)
        {
            var start = _at;
            // Consumes both bytes on success and leaves the position at the number itself, which
            // the caller reads next.
            if (ReadByte() != RecordTypes.MemberPrimitiveTyped || ReadByte() != primitive)
            {
                throw Fail("a number member does not hold a number of its type", start);
            }
        }

        /// <summary>A member value that is an object: its id, or 0 for null.</summary>
        private int ReadValue(Graph graph, int depth)
        {
            var start = _at;
            var type = ReadByte();
            // Only an inline object goes one level deeper. A reference is returned as an id
            // without being followed, so references in a circle cannot cause endless recursion.
            return type switch
            {
                RecordTypes.ObjectNull => 0,
                RecordTypes.MemberReference => ReadReference(start),
                _ => ReadObject(graph, type, start, depth + 1),
            };
        }

        private int ReadReference(int start)
        {
            var id = ReadInt32();
            // 0 is what ReadValue returns for null; letting it through would turn a malformed
            // reference into a missing list.
            if (id == 0)
            {
                throw Fail("reference to object id 0", start);
            }
            return id;
        }

        private byte ReadByte()
        {
            if (Remaining < 1)
            {
                throw Fail("the file ends early", _at);
            }
            return _bytes[_at++];
        }

        private int ReadInt32()
        {
            // Checked first so that short input gives the format exception callers catch, not the
            // out-of-range exception of the library call below.
            if (Remaining < 4)
            {
                throw Fail("the file ends early", _at);
            }
            var value = BinaryPrimitives.ReadInt32LittleEndian(_bytes[_at..]);
            _at += 4;
            return value;
        }

        private float ReadSingle()
        {
            if (Remaining < 4)
            {
                throw Fail("the file ends early", _at);
            }
            var value = BinaryPrimitives.ReadSingleLittleEndian(_bytes[_at..]);
            _at += 4;
            return value;
        }

        /// <summary>
        /// Reads a length stored 7 bits per byte, lowest bits first, with the top bit meaning that
        /// another byte follows. The bytes 0xAC 0x02 give 44 + (2 &lt;&lt; 7) = 300.
        /// </summary>
        private int ReadLength()
        {
            var start = _at;
            var value = 0;
            for (var shift = 0; ; shift += 7)
            {
                if (shift > 28)
                {
                    throw Fail("a string length is malformed", start);
                }
                var b = ReadByte();
                // The fifth byte may add only 3 bits, 28 + 3 = 31, so the length can never turn
                // negative. The same test refuses a continuation bit here, which ends the loop.
                if (shift == 28 && b > 0x07)
                {
                    throw Fail("a string length is malformed", start);
                }
                value |= (b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                {
                    break;
                }
            }
            // The length is in bytes, not characters. Checking it here lets ReadString slice and
            // SkipString jump ahead without a check of their own.
            if (value > Remaining)
            {
                throw Fail($"a string of {value} bytes does not fit the file", start);
            }
            return value;
        }

        private string ReadString()
        {
            var start = _at;
            var length = ReadLength();
            try
            {
                // The catch below takes effect only if this encoding throws on invalid bytes; one
                // that substitutes replacement characters would let damaged names through.
                var value = SaveInfoWriter.Utf8.GetString(_bytes.Slice(_at, length));
                _at += length;
                return value;
            }
            catch (System.Text.DecoderFallbackException ex)
            {
                // Built directly and not through Fail, which has no parameter for the inner
                // exception. The offset is that of the length prefix, not of the bad byte.
                throw new SaveFileFormatException("a string is not valid UTF-8", start, ex);
            }
        }

        /// <summary>
        /// Steps over the text without decoding it, so invalid UTF-8 in an ignored name is no
        /// error, while a length past the end still is.
        /// </summary>
        private void SkipString()
        {
            var length = ReadLength();
            _at += length;
        }

        /// <summary>
        /// Names quoted in errors come from the bytes and could be nearly as long as the file, so
        /// messages get at most 80 characters and an ellipsis.
        /// </summary>
        private static string Shorten(string text) => text.Length <= 80 ? text : string.Concat(text.AsSpan(0, 80), "…");
    }
}
