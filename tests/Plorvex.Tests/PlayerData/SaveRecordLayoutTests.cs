/*
 * Compares the game's save layout with the server's field list by position, then sends one record
 * through both JSON writers, so a field added, moved, renamed or retyped on one side alone makes a
 * test fail.
 */
using Plorvex.PlayerData;
using Plorvex.Server.Wire;

namespace Plorvex.Tests.PlayerData;

/// <summary>The game's save layout and the record the server checks are one list of fields.</summary>
public sealed class SaveRecordLayoutTests
{
    [Fact]
    public void The_game_and_the_server_know_the_same_fields_in_the_same_order_and_kinds()
    {
        Assert.Equal(SaveRecordFields.All.Select(f => f.Name), SaveRecordLayout.Fields.Select(f => f.Name));
        Assert.Equal(SaveRecordFields.All.Select(f => f.Kind.ToString()), SaveRecordLayout.Fields.Select(f => f.Kind.ToString()));
    }

    [Fact]
    public void A_record_goes_to_the_wire_form_and_back_unchanged()
    {
        var record = new SaveInfo { totalKills = 41, totalCurrentCoins = -3, accuracy = 12.5f, multiplier = 2, unlockedItems = ["Hat", "Heart1"] };
        var json = SaveInfoJson.Write(record);
        Assert.Equal(json, SaveRecordJson.Write(SaveRecordLayout.ToWire(record)));
        var back = SaveInfoJson.Read(json);
        Assert.Equal(json, SaveInfoJson.Write(back));
        // Equal JSON would not reveal a shared list, so the references are compared: editing the
        // wire record's items must not change the game's record.
        Assert.NotSame(record.unlockedItems, SaveRecordLayout.ToWire(record).Items);
    }
}
