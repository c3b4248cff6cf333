using Brellix_Rate;

namespace BrellixSocial;

/// <summary>
/// The rate panels as scene content, each on a canvas under its component's object so it can open over a level:
/// the question, a row of stars that light up under the pointer, the like, normal and bad answers and a close
/// button. Texts come from the social catalog.
/// </summary>
public static class RatePanels
{
    public const int LiveSortingOrder = 650, SecondSortingOrder = 640;

    public sealed record Built(GameObject Panel, StarScript Stars, Button Like, Button Normal, Button Bad, Button Close);

    /// <summary>The live prompt's panel, bound to <paramref name="social"/>.</summary>
    public static Built BuildLive(SocialSystem social)
    {
        var built = Build(social.transform, "Rate panel", LiveSortingOrder,
            social.LikeButtonClick, social.NormalButtonClick, social.BadButtonClick, social.CloseRatePanel);
        social.rateCanvasAndroid = built.Panel.transform;
        return built;
    }

    /// <summary>The second panel, bound to <paramref name="plugin"/>.</summary>
    public static Built BuildSecond(RatePlugin plugin)
    {
        var built = Build(plugin.transform, "Second rate panel", SecondSortingOrder,
            plugin.LikeButtonClick, plugin.NormalButtonClick, plugin.BadButtonClick, plugin.CloseRatePanel);
        plugin.rateCanvas = built.Panel;
        return built;
    }

    private static Built Build(Transform owner, string name, int order, Action like, Action normal, Action bad, Action close)
    {
        var panel = PanelKit.Canvas(name, order, owner);
        PanelKit.Backdrop(panel.transform);
        var card = PanelKit.Card(panel.transform, "card", 920, 1000);
        card.spacing = 18;
        card.paddingTop = card.paddingBottom = 44;
        var t = card.transform;
        Translated(PanelKit.Label(t, "title", "", UIKit.HeadingSize, 96), "rate.title").bold = true;
        Translated(PanelKit.Label(t, "message", "", UIKit.BodySize, 100, UIKit.InkMuted), "rate.message");
        var stars = StarRow(t);
        var likeButton = Answer(t, "like", "rate.like", like, UIKit.ButtonStyle.Primary);
        var normalButton = Answer(t, "normal", "rate.normal", normal, UIKit.ButtonStyle.Secondary);
        var badButton = Answer(t, "bad", "rate.bad", bad, UIKit.ButtonStyle.Secondary);
        var closeButton = Answer(t, "close", "rate.close", close, UIKit.ButtonStyle.Quiet);
        panel.GetComponent<Canvas>()!.cancelButton = closeButton;   // the back key closes the panel
        panel.SetActive(false);
        return new Built(panel, stars, likeButton, normalButton, badButton, closeButton);
    }

    /// <summary>Five stars on a strip that catches the pointer; the stars light while it is over the strip.</summary>
    private static StarScript StarRow(Transform parent)
    {
        var row = PanelKit.Node(parent, "stars");
        row.GetComponent<UIRect>()!.sizeDelta = new Vector2(0, 150);
        var strip = row.AddComponent<Image>();
        strip.color = Color.clear;
        var script = row.AddComponent<StarScript>();
        script.pressedColor = UIKit.Accent;
        script.normalColor = UIKit.Track;
        var picture = UIPictures.Load(UIPictures.Star);
        var images = new Image[5];
        for (int i = 0; i < images.Length; i++)
        {
            var star = UIKit.Picture(row.transform, "star " + (i + 1), picture, script.normalColor);
            star.rect!.Place(UIKit.Centre, new Vector2((i - 2) * 150, 0), new Vector2(130, 130));
            images[i] = star;
        }
        script.stars = images;
        return script;
    }

    private static Button Answer(Transform parent, string name, string key, Action onClick, UIKit.ButtonStyle style)
    {
        var button = PanelKit.Button(parent, name, "", onClick, style, 110);
        Translated(PanelKit.Caption(button)!, key);
        return button;
    }

    private static Text Translated(Text label, string key)
    {
        label.gameObject.AddComponent<TranslatedTextSocial>().key = key;
        return label;
    }
}
