using GDPR.Localization;

namespace GDPR;

/// <summary>
/// The consent pop-up as scene content: a portrait and a landscape layout on a canvas under the consent panel's
/// object (so they outlive scene loads with it), each with the question, the policy address, and allow, refuse and
/// privacy-policy buttons. An answer is recorded and the pop-up closes; the policy opens in the browser.
/// </summary>
public static class ConsentPopUps
{
    public const int SortingOrder = 700;

    public sealed record Built(GameObject Portrait, GameObject Landscape, Text[] PolicyLabels, Button[] Buttons);

    /// <summary>Builds both layouts and hands them, the address labels and the held objects to the panel.</summary>
    public static Built Build(GDPRConsentPanel panel, List<GameObject> heldUntilAnswered)
    {
        var canvas = PanelKit.Canvas("Consent pop-ups", SortingOrder, panel.transform);
        var portrait = Layout(canvas.transform, panel, landscape: false, out var portraitLabel, out var portraitButtons);
        var landscape = Layout(canvas.transform, panel, landscape: true, out var landscapeLabel, out var landscapeButtons);
        Text[] labels = [portraitLabel, landscapeLabel];
        panel.Configure(portrait, landscape, labels, heldUntilAnswered);
        return new Built(portrait, landscape, labels, [.. portraitButtons, .. landscapeButtons]);
    }

    private static GameObject Layout(Transform canvas, GDPRConsentPanel panel, bool landscape, out Text policyLabel, out Button[] buttons)
    {
        var root = PanelKit.Node(canvas, landscape ? "landscape" : "portrait");
        root.GetComponent<UIRect>()!.Stretch();
        PanelKit.Backdrop(root.transform);
        var card = landscape ? PanelKit.Card(root.transform, "card", 1640, 900) : PanelKit.Card(root.transform, "card", 900, 1060);
        card.spacing = landscape ? 16 : 18;
        card.paddingTop = card.paddingBottom = 48;
        var t = card.transform;

        Translated(PanelKit.Label(t, "title", "", PanelKit.TitleSize, 90), "gdpr.title").bold = true;
        Translated(PanelKit.Label(t, "message", "", 40, landscape ? 150 : 220), "gdpr.message");
        Translated(PanelKit.Label(t, "note", "", PanelKit.SmallSize, landscape ? 80 : 110, PanelKit.MutedInk), "gdpr.note");
        Translated(PanelKit.Label(t, "policy intro", "", PanelKit.SmallSize, 50, PanelKit.MutedInk), "gdpr.policy_intro");
        policyLabel = PanelKit.Label(t, "policy address", panel.PolicyLink, 30, 50, PanelKit.LinkInk);

        Transform buttonParent = t;
        if (landscape)
        {
            var row = PanelKit.Node(t, "buttons");
            row.GetComponent<UIRect>()!.sizeDelta = new Vector2(PanelKit.CardWidth, 180);
            var grid = row.AddComponent<GridLayout>();
            grid.columns = 3;
            grid.cellSize = new Vector2(480, 110);
            grid.spacing = new Vector2(28, 0);
            grid.paddingTop = 40;
            grid.fitHeight = false;
            buttonParent = row.transform;
        }
        float height = landscape ? 110 : 105;
        var allow = PanelKit.Button(buttonParent, "allow", "", () => Answer(panel, root, true), height: height);
        // Allowing and refusing look alike and neither is focused in advance: the answer is the player's.
        var refuse = PanelKit.Button(buttonParent, "refuse", "", () => Answer(panel, root, false), height: height);
        var policy = PanelKit.Button(buttonParent, "privacy policy", "", panel.OpenPrivacyPolicy, PanelKit.Secondary, height);
        Translated(PanelKit.Caption(allow)!, "gdpr.allow");
        Translated(PanelKit.Caption(refuse)!, "gdpr.refuse");
        Translated(PanelKit.Caption(policy)!, "gdpr.policy");
        buttons = [allow, refuse, policy];

        root.SetActive(false);
        return root;
    }

    private static void Answer(GDPRConsentPanel panel, GameObject popUp, bool personalised)
    {
        panel.ChangeConsent(personalised);
        popUp.SetActive(false);
    }

    private static Text Translated(Text label, string key)
    {
        label.gameObject.AddComponent<GDPRTranslatedText>().key = key;
        return label;
    }
}
