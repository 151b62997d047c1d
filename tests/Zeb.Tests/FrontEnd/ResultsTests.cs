/*
 * Plays the menu as it stands after a drive and checks what the completed sheet does with the XP
 * that was earned. A fixture is built from launch options that carry the drive record, then the
 * tests run frames until a named sheet is up and read its labels, the player's totals and the save
 * count. The cases cover a full count, leaving early, a drive without XP, and where Next leads.
 */
using Zeb.Engine.Core;
using Zeb.Engine.Input;
using Zeb.Foundation;
using Zeb.FrontEnd;

namespace Zeb.Tests.FrontEnd;

public sealed class ResultsTests
{
    /// <summary>
    /// The pairs 59/60 and 449/450 sit on both sides of a step, and 5000 shows that the bonus stops
    /// at 100.
    /// </summary>
    [Theory]
    [InlineData(0, 30)]
    [InlineData(59, 30)]
    [InlineData(60, 35)]
    [InlineData(449, 95)]
    [InlineData(450, 100)]
    [InlineData(5000, 100)]
    public void The_bonus_grows_with_the_drive_XP_from_30_to_100(int xp, int bonus) => Assert.Equal(bonus, CompletedSheet.BonusFor(xp));

    /// <summary>The menu entered after a drive: the old progression, a set XP and no key yet.</summary>
    private static MenuFixture AfterDrive(string record, int xp = 300, string? sheet = null)
    {
        // Empty record text leaves the option unset, which is different from a record of zeros.
        var o = new LaunchOptions();
        if (record.Length > 0) o.Set("drive-record", record);
        if (sheet != null) o.Set("sheet", sheet);
        // The player's state is set in the callback that runs before the menu starts, so the sheet
        // begins its count from this XP.
        var f = new MenuFixture(options: o, before: p =>
        {
            p.SaveGameLoaded = true;
            Globals.ProgressionMultiplier = 1f;
            p.XP = xp;
        });
        // Leaving may show the teaser by chance; these tests follow the sheet's own targets.
        f.Host.RunFrame();
        // An empty list leaves the teaser no XP targets. The frame above comes first so that the
        // sheet can be found.
        f.Sheet<TeaserSheet>().TexMaxXP = [];
        return f;
    }

    /// <summary>
    /// A notice may still be queued or already be on the label, so both places are checked.
    /// </summary>
    private static bool Banner(MenuFixture f, string text) =>
        f.Sheets.Notification!.Waiting.Contains(text) || f.Engine.Scenes.Find("UI/Banner Area/Notification")?.GetComponent<Zeb.Engine.UI.UiLabel>()?.Text == text;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_drive_crossing_a_key_counts_up_grants_it_once_and_leads_to_the_garage(bool keys)
    {
        using var f = AfterDrive("200,3,1200,1,1");
        f.WaitFor("Completed");
        var s = f.Sheet<CompletedSheet>();
        // 300 XP reads as 75%, which fits a first key at 400. The drive's 200 ends at 500, so 100
        // is left towards the next key, shown as 22%.
        Assert.Equal("75%", s.KeyProgressLbl!.Text);
        Assert.Equal("x0", s.TokenText!.Text);
        bool announced = false;
        // The banner is polled on each frame of the count, because it may have gone again by the
        // time the count ends.
        f.Host.RunUntil(() => { announced |= Banner(f, "New vehicle key unlocked!"); return s.RewardFinished; }, 600, "the count");
        Assert.True(announced);
        Assert.Equal("x1", s.TokenText.Text);
        Assert.Equal(500, f.Player.XP);
        Assert.Equal(1, f.Player.TotalTokens);
        Assert.Equal("22%", s.KeyProgressLbl.Text);
        Assert.Equal("+200", s.XP!.ActiveValue!.Text); // counted on to the drive's XP without a jump back
        Assert.True(s.XP.Unlocked);
        if (keys)
        {
            Assert.Equal("Next", f.Focused); // Continue has the focus from the fade-in on
            f.Host.TapKey(Zeb.Engine.Input.Key.Enter);
        }
        else f.Click("Completed", "Next");
        f.WaitFor("Cars");
        Assert.Equal(1, s.SaveCount);
    }

    [Fact]
    public void Leaving_during_the_count_banks_the_rest_and_saves_once_and_a_second_visit_converts_nothing()
    {
        using var f = AfterDrive("200,0,0,0,1");
        var level = f.Menu.Data.GetVehicle(0).GetActiveLevel();
        int mission = level.ActiveMission;
        f.WaitFor("Completed");
        f.Host.RunSeconds(1f);
        var s = f.Sheet<CompletedSheet>();
        // Proves that the count is still running after a second, so the totals below come from
        // leaving and not from a finished count.
        Assert.False(s.RewardFinished);
        s.OnPrevButton(); // back to the title
        f.WaitFor("Welcome");
        Assert.Equal(500, f.Player.XP);
        Assert.Equal(1, f.Player.TotalTokens);
        Assert.Equal(1, f.Player.Tokens);
        Assert.Equal(1, s.SaveCount);
        Assert.Equal(mission + 1, level.ActiveMission);

        // The same sheet instance is shown again, with the drive already banked: XP stays at 500
        // and the mission does not move.
        f.Sheets.ActivateSheet(s);
        f.WaitFor("Completed");
        Assert.Equal(mission + 1, level.ActiveMission); // not advanced again
        Assert.Equal(500, f.Player.XP);
    }

    [Fact]
    public void A_drive_without_XP_still_saves_and_banks_a_bonus_taken_during_and_after_the_visit()
    {
        using var f = AfterDrive("0,0,0,0,1", xp: 100);
        f.WaitFor("Completed");
        var s = f.Sheet<CompletedSheet>();
        // A drive of 0 XP still earns the lowest bonus, 30.
        Assert.Equal(30, s.NextBonus);
        f.Host.RunSeconds(6f);
        Assert.False(s.RewardFinished); // nothing to count, so the count never completes
        s.RewardBonus();
        Assert.Equal(30, s.BonusXP);
        s.OnPrevButton();
        f.WaitFor("Welcome");
        // The bonus taken during the visit is held in BonusXP and banked on leaving: 100 + 30 =
        // 130, with one save.
        Assert.Equal(130, f.Player.XP);
        Assert.Equal(1, s.SaveCount);

        s.RewardBonus(); // a reward that arrives after the sheet was left
        // With the sheet gone there is no later moment to bank it, so the reward is added at once,
        // 130 + 30 = 160, and saved again.
        Assert.Equal(160, f.Player.XP);
        Assert.Equal(2, s.SaveCount);
    }

    [Theory]
    [InlineData(501, "Rate")]
    [InlineData(500, "Missions")]
    public void The_rate_prompt_comes_above_500_XP(int xp, string next)
    {
        // No drive record is given; the sheet is opened by option, so the XP stays as set. The
        // limit is strict: 501 asks for a rating, 500 goes on to the missions.
        using var f = AfterDrive("", xp, sheet: "Completed");
        f.WaitFor("Completed");
        f.Sheet<CompletedSheet>().OnNextButton();
        f.WaitFor(next);
    }
}
