namespace Plorvex.PlayerData;

/// <summary>The one type a preference key is always written and read with.</summary>
public enum PreferenceValueType
{
    Int,
    Float,
    String,
}
