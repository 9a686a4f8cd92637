/*
 * Performs one talent upgrade and checks that panel, popup and server store agree on it. Run opens
 * the page, waits for the server's terms and copies the stored levels before the tap. While the
 * highlight walks, the wait conditions themselves collect the positions it visits, then the raised
 * talent is found by comparing the stored levels with the copy. OpenPage is shared with other
 * flows, and LevelShown reads a level back from a button's text.
 */
using QM.Data.Protocol;
using QM.Platform.UI;
using QM.Rules;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>The talent panel fetches its terms; an upgrade walks the highlight and ends in the popup with the server's pick.</summary>
static class TalentsFlow
{
    [MetaFlow("talents", Account = "talents")]
    static void Run(FlowSession s)
    {
        OpenPage(s, "upgrade");
        TalentPanel? panel = null;
        // The condition also assigns the panel, so each poll looks for it again and the last one
        // found is used afterwards.
        s.WaitFor(() => (panel = s.Engine.FindObjectOfType<TalentPanel>()) is { CurrentConfig: not null } && panel.SceneObject.ActiveInHierarchy,
            "the talent panel shows the server's terms");
        var terms = panel!.CurrentConfig!;
        s.WaitForText(string.Format(System.Globalization.CultureInfo.InvariantCulture, TalentPanel.UpgradeCountFormat, 3));
        s.Expect(terms.TimesUpgraded == 3 && terms.NextPrice.Stonks.Count == 1, "the terms are the server's: 3 upgrades so far, one price");
        s.Expect(LevelShown(panel, Talent.Hitpoints) == 2 && LevelShown(panel, Talent.Dps) == 1 && LevelShown(panel, Talent.Reload) == 0,
            "the buttons show the account's levels (health 2, damage 1, reload not learned)");

        // Copied into a dictionary of its own, so the later comparison has the levels as they were
        // before the upgrade.
        var before = s.StoredState().Talents.Levels.ToDictionary(l => l.Key, l => l.Value);
        s.Click(panel.upgradePanel!.Transform.Find("Action/UpgradeButton")!.GetComponent<RectTransform>()!, "tap UPGRADE");
        var seen = new HashSet<int>();
        s.WaitFor(() =>
        {
            // A negative index means no button is highlighted and is not counted. The set keeps
            // distinct positions, so staying on one button adds nothing.
            if (panel.HighlightedIndex >= 0) seen.Add(panel.HighlightedIndex);
            return panel.State == TalentPanel.AnimState.Selecting;
        }, "the server picks a talent while the highlight walks");
        s.WaitFor(() =>
        {
            // Collecting goes on in this second wait because the highlight may still move after
            // the server's pick is known.
            if (panel.HighlightedIndex >= 0) seen.Add(panel.HighlightedIndex);
            return FlowSession.CurrentPopup == TalentPopup.AssetKey;
        }, "the walk ends in the talent popup", 10);
        s.Expect(seen.Count >= 2, "the highlight walked over " + seen.Count + " buttons");

        var context = PopupManager.Maybe!.current!.Context as TalentPopupContext;
        var after = s.StoredState().Talents.Levels;
        // A talent missing from the copy counts as level 0, so learning one for the first time, 0
        // to 1, is found like any other rise.
        var raised = after.Where(l => l.Value != before.GetValueOrDefault(l.Key)).Select(l => (Talent)l.Key).ToList();
        s.Expect(context is { IsUpgrade: true } && raised.Count == 1 && raised[0] == context.Talent,
            "the popup shows the talent the server raised (" + string.Join(", ", raised) + ")");
        int level = after[(int)context!.Talent];
        s.Expect(context.CurrentLevel == level && level == before.GetValueOrDefault((int)context.Talent) + 1, "the popup has the new level " + level);
        var popup = (TalentPopup)PopupManager.Maybe.current.Popup!;
        // The expected texts come from the rules for the level before and after: a rise from 2 to
        // 3 must show the values of 2 and 3.
        s.Expect(popup.upgradeOldValue!.Text == TalentResolver.ValueString(context.Talent, level - 1)
                 && popup.upgradeNewValue!.Text == TalentResolver.ValueString(context.Talent, level),
            "the popup shows the old value " + popup.upgradeOldValue!.Text + " and the new one " + popup.upgradeNewValue!.Text);
        s.Click(popup.SceneObject.Transform.Find("Box/Ok")!.GetComponent<RectTransform>()!, "close the popup");
        s.WaitFor(() => FlowSession.CurrentPopup == null, "the popup closes");
        // The button is checked after the popup has closed and may lag behind, so this waits for
        // the new level.
        s.WaitFor(() => LevelShown(panel, context.Talent) == level, "the button of " + context.Talent + " shows level " + level);
        s.WaitForText(string.Format(System.Globalization.CultureInfo.InvariantCulture, TalentPanel.UpgradeCountFormat, 4));
    }

    /// <summary>Taps the navigation bar's button of a page and waits for the page.</summary>
    public static void OpenPage(FlowSession s, string page)
    {
        var bar = s.Engine.FindObjectOfType<NavBar>() ?? throw new FlowFailure("the menu has no navigation bar");
        // The page must be one of the bar's keys: the buttons are taken to be in the same order,
        // and an unknown key gives -1, which is no valid index.
        int index = Array.IndexOf(NavBar.PageKeys, page);
        s.Click(bar.buttons[index].GetComponent<RectTransform>()!, "tap the " + page + " page");
        s.WaitFor(() => OpenScript.Shown(s.Engine, page) == null, "the " + page + " page shows");
    }

    /// <summary>The level the button of a talent shows; 0 while it hides its level.</summary>
    static int LevelShown(TalentPanel panel, Talent talent)
    {
        int i = Array.IndexOf(TalentPanel.DisplayOrder, talent);
        // The buttons follow the display order, so the talent's place there is its button's index;
        // a list still too short gives no label and counts as level 0.
        var label = panel.Buttons.Count > i ? panel.Buttons[i].levelLabel : null;
        if (label == null || !label.SceneObject.ActiveInHierarchy) return 0;
        var text = RichText.Strip(label.Text).Replace(TalentButton.MaxSuffix, "", StringComparison.Ordinal);
        // Parses what follows the last space, so "Level 2" would give 2, and text without a space
        // is parsed whole. Unreadable text gives -1, which matches neither a real level nor the 0
        // of a hidden one.
        return int.TryParse(text.AsSpan(text.LastIndexOf(' ') + 1), out int n) ? n : -1;
    }
}
