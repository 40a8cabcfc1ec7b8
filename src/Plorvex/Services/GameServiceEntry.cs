using Plorvex.Platform.UI;

namespace Plorvex.Services;

/// <summary>One entry of the game service's lists: its button and its labels (a tall board entry has a second column).</summary>
public sealed record GameServiceEntry(Button Button, Label Title, Label Detail, Label? DetailMore, Label Status);
