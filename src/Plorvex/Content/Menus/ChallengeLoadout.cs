using Plorvex.Content.Characters;
using Plorvex.Content.Weapons;
using Plorvex.Platform.Rendering;
using Plorvex.PlayerData;
using Plorvex.Server.Wire;

namespace Plorvex.Content.Menus;

/// <summary>
/// A day's challenge in the game's own terms: the world, the character, the gun and their shades, each the entry the
/// shared rule's number picks in the loadout screen's own lists.
/// </summary>
public sealed record ChallengeLoadout(DailyChallenge Challenge, LevelName World, string Character, string CharacterShade, string Gun, string GunShade)
{
    public static ChallengeLoadout For(DailyChallenge challenge) => new(
        challenge,
        (LevelName)challenge.World,
        CharacterTemplates.Names[challenge.Character],
        LoadoutScreenBuilder.CharacterSwatches[challenge.CharacterColour],
        GunTemplates.Names[challenge.Gun],
        LoadoutScreenBuilder.GunSwatches[challenge.GunColour]);

    public Color CharacterColour => LoadoutScreenBuilder.Shades[CharacterShade];

    public Color GunColour => LoadoutScreenBuilder.Shades[GunShade];

    /// <summary>"Gummy · Bonbon Bot (Green) · Lolly Rifle (Pink)".</summary>
    public string Described => $"{WorldName} · {Character} ({CharacterShade}) · {Gun} ({GunShade})";

    public string WorldName => WorldNumbers.Names[Challenge.World];

    /// <summary>Sets the next round to this challenge: its loadout and seed, counted for the board or practice.</summary>
    public void ApplyTo(Settings hub, bool counted)
    {
        hub.levelName = World;
        hub.characterName = Character;
        hub.characterColor = CharacterColour;
        hub.gunName = Gun;
        hub.gunColor = GunColour;
        hub.roundSeed = Challenge.Seed;
        hub.challenge = Challenge;
        hub.challengeCounted = counted;
    }
}
