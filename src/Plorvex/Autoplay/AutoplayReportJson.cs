using System.Text.Json.Serialization;

namespace Plorvex.Autoplay;

/// <summary>The report's JSON shape, generated at build time so the native build needs no reflection.</summary>
// A save can hold NaN or infinite times; they are written as "NaN", "Infinity", "-Infinity", as save show does.
[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    DefaultIgnoreCondition = JsonIgnoreCondition.Never, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(AutoplayReport))]
internal sealed partial class AutoplayReportJson : JsonSerializerContext;
