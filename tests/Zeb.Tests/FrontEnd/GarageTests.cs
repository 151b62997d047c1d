/*
 * Checks the vehicle selection sheet: sorting and filtering, unlocking with tokens, opening paints
 * with XP, and editing the destination display. The sorting and filter tests call the sheet's
 * static methods on small made-up data. The others go through Garage, which opens the menu
 * straight at the Cars sheet, then act as the player would and compare the notification with the
 * stored state.
 */
using Zeb.Content.GameData;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Rendering;
using Zeb.Foundation;
using Zeb.FrontEnd;
using Zeb.Tests.Foundation;

namespace Zeb.Tests.FrontEnd;

public sealed class GarageTests
{
    /// <summary>
    /// IDs 2 and 3 share a cost of 300 to force the tie-break by id, and the first entry in Levels
    /// decides a vehicle's mission kind for the filter.
    /// </summary>
    private const string Five = """
    { "Vehicles": [
      { "ID": 0, "Name": "A", "UnlockCost": 0, "Levels": [0] },
      { "ID": 1, "Name": "B", "UnlockCost": 500, "Levels": [6] },
      { "ID": 2, "Name": "C", "UnlockCost": 300, "Levels": [0] },
      { "ID": 3, "Name": "D", "UnlockCost": 300, "Levels": [3] },
      { "ID": 4, "Name": "E", "UnlockCost": 1000, "Levels": [0] }
    ] }
    """;

    [Fact]
    public void Owned_vehicles_come_first_then_by_cost_then_by_id()
    {
        using var g = new GameDataFixture(Five);
        g.V(4).Owned = true;
        var list = g.Gdp.Vehicles.ToList();
        list.Sort(CarSelectionSheet.Compare);
        // Vehicle 4 is the dearest at 1000 but moves up because it is owned. Of the rest, 2 and 3
        // tie at 300 and go by id, ahead of 1 at 500.
        Assert.Equal([0, 4, 2, 3, 1], list.Select(v => v.ID));
    }

    [Fact]
    public void Filters_hide_by_kind_and_sections()
    {
        using var g = new GameDataFixture(Five);
        // Level 0 starts with a bus mission, 6 with a taxi one, 3 with a bus one.
        Assert.True(CarSelectionSheet.Hidden(g.V(0), 1));
        // The filter is a bit mask of kinds to hide: bit 1 hides the bus vehicle and bit 2 the
        // taxi one, while the remaining bits leave each in view.
        Assert.False(CarSelectionSheet.Hidden(g.V(0), 2 | 4 | 8));
        Assert.True(CarSelectionSheet.Hidden(g.V(1), 2));
        Assert.False(CarSelectionSheet.Hidden(g.V(1), 1 | 4 | 8));
    }

    /// <summary>
    /// XP and paint cost are changed after one frame but before the wait for the Cars sheet. A
    /// negative paintCost keeps the cost from the game data, so 0 can still be passed as a real
    /// cost.
    /// </summary>
    private static MenuFixture Garage(int tokens = 0, int vehicleXP = 0, int paintCost = -1)
    {
        var o = new LaunchOptions();
        o.Set("sheet", "Cars");
        var f = new MenuFixture(options: o, before: p => { p.SaveGameLoaded = true; p.Tokens = tokens; });
        f.Host.RunFrame();
        f.Menu.Data.GetVehicle(0).XP = vehicleXP;
        if (paintCost >= 0) f.Menu.Data.GetVehicle(0).Paints[1].UnlockCost = paintCost;
        f.WaitFor("Cars");
        return f;
    }

    private static string? Banner(MenuFixture f) => f.Engine.Scenes.Find("UI/Banner Area/Notification")?.GetComponent<Zeb.Engine.UI.UiLabel>()?.Text;

    [Fact]
    public void A_key_unlocks_the_vehicle_in_view_and_without_one_nothing_changes()
    {
        using var f = Garage(tokens: 0);
        var s = f.Sheet<CarSelectionSheet>();
        Assert.Equal(0, s.Vehicles[0].ID);
        s.StepVehicle(1);
        // Unlocking applies to the vehicle in view, so the step has to finish first.
        f.Host.RunUntil(() => s.ActiveVehicle == 1, 200, "the next vehicle in view");
        var v = s.Vehicles[1];
        s.OnUnlockButton();
        Assert.Equal("Not enough tokens!", Banner(f));
        Assert.False(v.Owned);

        f.Player.Tokens = 1;
        s.OnUnlockButton();
        Assert.True(v.Owned);
        Assert.Equal(0, f.Player.Tokens);
        Assert.Equal(v.ID, f.Player.VehicleID);
        Assert.True(s.NextButton!.IsEnabled);
        Assert.False(s.CarPaintManagers[1].Locked);
    }

    /// <summary>
    /// The cost is inclusive: 500 XP opens the paint, while 499 leaves 500 - 499 = 1 short and the
    /// active paint stays at 0.
    /// </summary>
    [Theory]
    [InlineData(499, "1 XP short", 0)]
    [InlineData(500, "Sunset Red", 1)]
    public void A_paint_opens_at_its_cost_and_otherwise_says_how_much_XP_is_short(int xp, string answer, int chosen)
    {
        using var f = Garage(vehicleXP: xp, paintCost: 500);
        var s = f.Sheet<CarSelectionSheet>();
        var paint = s.PaintContainer!.GameObject.GetComponentsInChildren<PaintHelper>()[1];
        Assert.Equal(xp < 500, paint.Locked);
        paint.OnPaintSelected();
        Assert.Equal(answer, Banner(f));
        Assert.Equal(chosen, f.Menu.Data.GetVehicle(0).ActivePaint);
    }

    /// <summary>
    /// The two texts are judged separately: "hello" is stored in capitals even though the four
    /// digits beside it are refused, and a refused text keeps its old value.
    /// </summary>
    [Theory]
    [InlineData("qwerty", "137", "Invalid character 'Q', valid characters are: " + CarSelectionSheet.ValidChars, "MORVANTIC ZEB 1.37!", "137")]
    [InlineData("hello", "1234", "Short display maximum length is 3 numbers!", "HELLO", "137")]
    [InlineData("to the depot", "7", "Display text updated!", "TO THE DEPOT", "7")]
    public void Destination_texts_are_checked_before_they_are_stored(string longText, string shortText, string answer, string storedLong, string storedShort)
    {
        using var f = Garage();
        var s = f.Sheet<CarSelectionSheet>();
        s.OnEditVehicleDisplays();
        s.LongLCD!.SetValue(longText, false);
        s.ShortLCD!.SetValue(shortText, false);
        s.OnEditDisplayCompleted();
        // The message may be on screen or still queued behind another, so both places are
        // searched.
        Assert.Contains(answer, f.Sheets.Notification!.Waiting.Append(Banner(f)));
        Assert.Equal(storedLong, f.Player.LCDLong);
        Assert.Equal(storedShort, f.Player.LCDShort);
        // The editor stays open after a refusal, so the player can correct the text, and closes
        // only on success.
        Assert.Equal(answer != "Display text updated!", s.LCDInput!.ActiveSelf);
    }
}
