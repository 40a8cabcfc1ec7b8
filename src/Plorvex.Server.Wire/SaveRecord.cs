namespace Plorvex.Server.Wire;

/// <summary>
/// A save record by field position (<see cref="SaveRecordFields.All"/>): whole numbers and floats in their slots,
/// the item names in <see cref="Items"/>. The game copies its own record in and out of it; the server checks
/// uploads with it.
/// </summary>
public sealed class SaveRecord
{
    private readonly int[] _whole = new int[SaveRecordFields.All.Count];
    private readonly float[] _real = new float[SaveRecordFields.All.Count];

    public List<string> Items { get; set; } = [];

    public int GetInt(int field) => _whole[field];

    public void SetInt(int field, int value) => _whole[field] = value;

    public float GetFloat(int field) => _real[field];

    public void SetFloat(int field, float value) => _real[field] = value;

    public int GetInt(string field) => _whole[Index(field)];

    public float GetFloat(string field) => _real[Index(field)];

    private static int Index(string field)
    {
        var index = SaveRecordFields.IndexOf(field);
        return index >= 0 ? index : throw new ArgumentException($"no save record field {field}", nameof(field));
    }
}
