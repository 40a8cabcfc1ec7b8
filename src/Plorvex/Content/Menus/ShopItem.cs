namespace Plorvex.Content.Menus;

/// <summary>One item a shop section sells: its shown name and line, its built-in price and the two amounts its purchase passes.</summary>
public sealed record ShopItem(string Title, string Line, int FallbackPrice, int Additive = 0, int SecondaryAdditive = 0);
