/*
 * Follows the beginner's guide on the level detail panel, where a hand points in turn at entry 1,
 * entry 2, entry 3, the card's button and entry 3 again. Pressing the hand or its target does the
 * target's own action and moves the guide one step on; step 0 means that no guide is running. The
 * tests open the panel, let half a second pass for the hand to appear, and then press their way
 * through. They also cover list rebinding, scrolling, and a list too short for the next step.
 */
using Legions.Battle.Support;
using Legions.Data;
using Legions.Engine.Core;
using Legions.Engine.Storage;
using Legions.Engine.UI;
using Legions.Progress;
using Legions.UI.Menu;

namespace Legions.Tests.UI.Menu;

public sealed class GuideTests : IDisposable
{
    private readonly MenuFixture menu = new();

    public void Dispose() => menu.Dispose();

    private static GameManager Gm => GameManager.Instance;

    /// <summary>
    /// The unit ids in team slots 1 to 3, where 0 stands for an empty slot.
    /// </summary>
    private static int[] Team() => [Gm.GetOwnTeamPosId(1), Gm.GetOwnTeamPosId(2), Gm.GetOwnTeamPosId(3)];

    /// <summary>Opens level 1's panel on a fresh install and waits until the hand shows.</summary>
    private LevelDetialPanel Opened(Action? progress = null)
    {
        menu.Start(progress: progress);
        var panel = menu.Detail;
        panel.Open(DBManager.Instance.GetLevelDesign(1)!);
        menu.Step();
        menu.Seconds(0.5f);
        return panel;
    }

    private static Button Hand(LevelDetialPanel panel) => panel.guideBtn!;

    /// <summary>
    /// Takes the place in the list, counted from 1, not a unit id. The two agree in these tests
    /// because the fixture's units are listed in table order.
    /// </summary>
    private static Button EntryButton(LevelDetialPanel panel, int position) => panel.armyList[position - 1].btn!;

    [Fact]
    public void Half_a_second_after_the_first_opening_the_hand_points_at_the_first_entry()
    {
        menu.Start();
        var panel = menu.Detail;
        panel.Open(DBManager.Instance.GetLevelDesign(1)!);
        menu.Step();
        menu.Seconds(0.4f);
        // At 0.4 seconds neither the step nor the stored flag has changed; the next tenth reaches
        // the half second and changes both together. The flag is therefore set when the guide
        // starts, not when it ends.
        Assert.Equal(0, panel.GuideStep);
        Assert.Equal(0, PlayerPrefs.GetInt("NEWBEGUIDE"));

        menu.Seconds(0.1f);
        Assert.Equal(1, panel.GuideStep);
        Assert.Equal(1, PlayerPrefs.GetInt("NEWBEGUIDE"));
        var guide = panel.guideImage!;
        Assert.True(guide.GameObject.ActiveInHierarchy);
        var icon = panel.armyList[0].icon!.RectTransform;
        // The hand begins as a child of the icon, which places it exactly on the target, and is
        // moved to the panel a moment later.
        Assert.Same(icon, guide.Transform.Parent);
        var onTarget = UiSystem.ScreenCenter(icon);
        Assert.Equal(onTarget, UiSystem.ScreenCenter(guide.RectTransform));

        // Soon after it leaves the entry for the panel, on top of everything, at the same place.
        menu.Seconds(0.1f);
        Assert.Same(panel.Transform, guide.Transform.Parent);
        // Later siblings are drawn over earlier ones, so the last place among the panel's children
        // keeps the hand visible above the rest.
        Assert.Equal(panel.Transform.ChildCount - 1, guide.Transform.GetSiblingIndex());
        var now = UiSystem.ScreenCenter(guide.RectTransform);
        Assert.Equal(onTarget.X, now.X, 2);
        Assert.Equal(onTarget.Y, now.Y, 2);
    }

    [Fact]
    public void Five_presses_on_the_hand_or_the_targets_walk_through_the_guide_doing_what_the_targets_do()
    {
        var panel = Opened();
        // Capturing starts when the guide already stands at step 1, which is why the log lines
        // compared at the end begin with step 2.
        using var log = new LogCapture();

        Hand(panel).Press(); // entry 1: unit 1 joins the team
        Assert.Equal(2, panel.GuideStep);
        Assert.Equal([1, 0, 0], Team());
        Assert.Same(panel.armyList[1].icon!.RectTransform, panel.guideImage!.Transform.Parent);

        EntryButton(panel, 2).Press(); // the target itself moves the guide on too
        Assert.Equal(3, panel.GuideStep);
        Assert.Equal([1, 2, 0], Team());

        // The third press selects unit 3 without enlisting it, so the team stays at 1, 2 and an
        // empty slot while the guide moves to step 4.
        Hand(panel).Press(); // entry 3: unit 3 is not owned, so only its card
        Assert.Equal((4, 3), (panel.GuideStep, panel.curSelectUnitId));
        Assert.Equal("购买", panel.detialBtnText!.Value);
        menu.Seconds(0.2f);

        Hand(panel).Press(); // 200 gold is short of 300: refused, and the guide still goes on
        Assert.Equal("金币不足", MenuFixture.Tip);
        Assert.Equal(0, Gm.UnitLevelDic[3]);
        // The step counts the press, not its success: unit 3 is still at level 0, yet the guide
        // goes on to its last target.
        Assert.Equal(5, panel.GuideStep);

        EntryButton(panel, 3).Press();
        Assert.Equal(0, panel.GuideStep);
        Assert.False(panel.guideImage.GameObject.ActiveSelf);
        Assert.Equal(["step 2", "step 3", "step 4", "step 5"], log.Lines.Where(l => l.Level == LogLevel.Error && l.Message.StartsWith("step ")).Select(l => l.Message));
    }

    [Fact]
    public void A_purchase_in_step_four_goes_through_when_gold_suffices()
    {
        // Exactly the price of unit 3. Two presses enlist units 1 and 2, the third shows unit 3's
        // card, and the fourth spends 300 of 300, leaving 0 gold and the guide at step 5.
        var panel = Opened(() => Gm.Coin = 300);
        Hand(panel).Press();
        Hand(panel).Press();
        Hand(panel).Press();
        Hand(panel).Press();
        Assert.Equal((1, 0, 5), (Gm.UnitLevelDic[3], Gm.Coin, panel.GuideStep));

        Hand(panel).Press(); // entry 3 again: the unit now owned joins the team
        Assert.Equal([1, 2, 3], Team());
        Assert.True(panel.canFight);
        Assert.Equal(0, panel.GuideStep);
    }

    [Fact]
    public void After_the_guide_every_target_keeps_exactly_its_own_action()
    {
        var panel = Opened();
        for (int i = 0; i < 5; i++) Hand(panel).Press();
        menu.Audio.Played.Clear();

        // One listener per button means that the guide has taken its own handler off each target
        // again; a leftover would run guide code on ordinary presses.
        Assert.All(panel.armyList, e => Assert.Equal(1, e.btn!.OnClick.ListenerCount));
        Assert.Equal(1, panel.detialBtn!.OnClick.ListenerCount);
        EntryButton(panel, 4).Press();
        Assert.Equal(4, panel.curSelectUnitId);
        // Unit 4 costs 400 and only 200 gold is there, so one refusal sound shows that the button
        // acted once and did not wake the guide.
        panel.detialBtn.Press();
        Assert.Equal(1, menu.Audio.Count(AudioName.ERROR_TIP));
        Assert.Equal(0, panel.GuideStep);
        Assert.False(panel.guideImage!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_refresh_in_the_middle_of_a_step_does_not_lose_the_way_on()
    {
        var panel = Opened();
        Hand(panel).Press(); // step 2, unit 1 on the team
        // Removing a unit binds the list entries afresh, which could wipe the handler the guide
        // has put on entry 2. The next press must still lead to step 3.
        panel.ownTeam[0].xBtn!.Press(); // rebinds every list entry
        Assert.Equal([0, 0, 0], Team());

        EntryButton(panel, 2).Press();
        Assert.Equal(3, panel.GuideStep);
        Assert.Equal(2, EntryButton(panel, 3).OnClick.ListenerCount); // its own action and the way on
        // Entry 2 is no longer a target, so it must be back to its own action alone.
        Assert.Equal(1, EntryButton(panel, 2).OnClick.ListenerCount);
    }

    [Fact]
    public void Once_started_the_guide_never_shows_again()
    {
        // The flag is already stored when the panel opens, so even after the half second the hand
        // stays hidden and no entry carries a second listener.
        var panel = Opened(() => PlayerPrefs.SetInt("NEWBEGUIDE", 1));
        Assert.Equal(0, panel.GuideStep);
        Assert.False(panel.guideImage!.GameObject.ActiveSelf);
        Assert.All(panel.armyList, e => Assert.Equal(1, e.btn!.OnClick.ListenerCount));
    }

    [Fact]
    public void The_hand_follows_its_entry_when_the_list_scrolls_and_hides_while_the_entry_is_out_of_view()
    {
        menu.Start();
        var panel = menu.Detail;
        // The list scrolls as the game's does: a scroll rect over the viewport moving the content.
        var list = panel.Transform.Find("armyList/Scroll View")!;
        var scroll = list.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = (RectTransform)list.Find("Viewport")!;
        scroll.Content = (RectTransform)list.Find("Viewport/Content")!;
        // Unrestricted movement lets the test push the content far past its ends without being
        // pulled back, and without inertia it stays where it was put. Both keep the offsets below
        // exact.
        scroll.MovementType = ScrollMovementType.Unrestricted;
        scroll.Inertia = false;
        panel.Open(DBManager.Instance.GetLevelDesign(1)!);
        menu.Step();
        menu.Seconds(0.7f); // the hand is on entry 1 and has left it for the panel
        var guide = panel.guideImage!;
        Assert.Same(panel.Transform, guide.Transform.Parent);
        var icon = panel.armyList[0].icon!.RectTransform;

        void ScrollBy(float y)
        {
            scroll.Content.AnchoredPosition += new System.Numerics.Vector2(0, y);
            menu.Step(2);
        }

        // The hand must sit on its entry even while it cannot be seen: hiding switches off its
        // graphics, while its position goes on following the icon.
        void Check(bool shown)
        {
            var target = UiSystem.ScreenCenter(icon);
            var hand = UiSystem.ScreenCenter(guide.RectTransform);
            Assert.Equal(target.X, hand.X, 1);
            Assert.Equal(target.Y, hand.Y, 1);
            Assert.All(guide.GetComponentsInChildren<Graphic>(true), g => Assert.Equal(shown, g.Enabled));
        }

        float startY = UiSystem.ScreenCenter(icon).Y;
        ScrollBy(-40); // a notch of the wheel
        Assert.Equal(startY - 40, UiSystem.ScreenCenter(icon).Y, 1);
        Check(shown: true);
        ScrollBy(2000); // far down the list: entry 1 is out of view, and so is the hand
        Check(shown: false);
        // The three moves add up to zero (-40 + 2000 - 1960), so entry 1 is back at its first
        // place and the hand has to show again.
        ScrollBy(-1960);
        Check(shown: true);
        Hand(panel).Press();
        Assert.Equal(2, panel.GuideStep);
        Assert.Same(panel.armyList[1].icon!.RectTransform, guide.Transform.Parent);
    }

    [Fact]
    public void A_list_too_short_for_a_step_ends_the_guide()
    {
        var (units, levels) = MenuFixture.Campaign();
        units.RemoveAll(u => u.Id > 2);
        // The third enemy would otherwise be unit 3, which has just been taken out of the table.
        levels.ForEach(l => l.Enemy3 = 1);
        menu.Start((units, levels));
        var panel = menu.Detail;
        panel.Open(DBManager.Instance.GetLevelDesign(1)!);
        menu.Step();
        menu.Seconds(0.5f);

        Hand(panel).Press();
        // The second press enlists unit 2 and would lead on to entry 3. With only two entries
        // there is no such target, so the guide stops and hides its hand.
        Hand(panel).Press();

        Assert.Equal(0, panel.GuideStep);
        Assert.False(panel.guideImage!.GameObject.ActiveSelf);
        Assert.Equal([1, 2, 0], Team());
    }
}
