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
        // Both cards fit either canvas (the start-up may turn the screen in the very frame the pop-up is chosen):
        // the portrait card is tall with its buttons stacked, the landscape one wide with allow and refuse side by side.
        var card = landscape ? PanelKit.Card(root.transform, "card", 1040, 920) : PanelKit.Card(root.transform, "card", 900, 1050);
        card.spacing = landscape ? 14 : 16;
        card.paddingTop = card.paddingBottom = 44;
        card.paddingLeft = card.paddingRight = 44;
        var t = card.transform;

        Translated(PanelKit.Label(t, "title", "", UIKit.HeadingSize, 96), "gdpr.title").bold = true;
        // The question is the longest text in every language: it may shrink further than the others to fit.
        var message = Translated(PanelKit.Label(t, "message", "", UIKit.BodySize, landscape ? 230 : 224), "gdpr.message");
        message.minFontSize = 28;
        Translated(PanelKit.Label(t, "note", "", UIKit.CaptionSize, landscape ? 100 : 100, UIKit.InkMuted), "gdpr.note");
        Translated(PanelKit.Label(t, "policy intro", "", UIKit.CaptionSize, landscape ? 46 : 50, UIKit.InkMuted), "gdpr.policy_intro");
        policyLabel = PanelKit.Label(t, "policy address", panel.PolicyLink, 32, landscape ? 46 : 50, PanelKit.LinkInk);

        Transform answerParent = t;
        if (landscape)
        {
            var row = PanelKit.Node(t, "answers");
            row.GetComponent<UIRect>()!.sizeDelta = new Vector2(0, 110);
            var grid = row.AddComponent<GridLayout>();
            grid.columns = 2;
            grid.cellSize = new Vector2(464, 110);
            grid.spacing = new Vector2(24, 0);
            grid.paddingTop = 0;
            grid.fitHeight = false;
            answerParent = row.transform;
        }
        // Allowing and refusing look alike and neither is focused in advance: the answer is the player's.
        var allow = PanelKit.Button(answerParent, "allow", "", () => Answer(panel, root, true), UIKit.ButtonStyle.Primary, 110);
        var refuse = PanelKit.Button(answerParent, "refuse", "", () => Answer(panel, root, false), UIKit.ButtonStyle.Primary, 110);
        var policy = PanelKit.Button(t, "privacy policy", "", panel.OpenPrivacyPolicy, UIKit.ButtonStyle.Secondary, 110);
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
