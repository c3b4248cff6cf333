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
        var card = PanelKit.Card(panel.transform, "card", 920, 1060);
        card.spacing = 22;
        var t = card.transform;
        Translated(PanelKit.Label(t, "title", "", PanelKit.TitleSize, 100), "rate.title").bold = true;
        Translated(PanelKit.Label(t, "message", "", PanelKit.BodySize, 110, PanelKit.MutedInk), "rate.message");
        var stars = StarRow(t);
        var likeButton = Answer(t, "like", "rate.like", like, PanelKit.Primary);
        var normalButton = Answer(t, "normal", "rate.normal", normal, PanelKit.Primary);
        var badButton = Answer(t, "bad", "rate.bad", bad, PanelKit.Primary);
        var closeButton = Answer(t, "close", "rate.close", close, PanelKit.Secondary);
        panel.SetActive(false);
        return new Built(panel, stars, likeButton, normalButton, badButton, closeButton);
    }

    /// <summary>Five stars on a strip that catches the pointer; the stars light while it is over the strip.</summary>
    private static StarScript StarRow(Transform parent)
    {
        var row = PanelKit.Node(parent, "stars");
        row.GetComponent<UIRect>()!.sizeDelta = new Vector2(PanelKit.CardWidth, 150);
        var strip = row.AddComponent<Image>();
        strip.color = Color.clear;
        var script = row.AddComponent<StarScript>();
        var images = new Image[5];
        for (int i = 0; i < images.Length; i++)
        {
            var star = PanelKit.Node(row.transform, "star " + (i + 1));
            star.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2((i - 2) * 150, 0), new Vector2(130, 130));
            var image = star.AddComponent<Image>();
            image.sprite = StarPicture.Get();
            image.raycastTarget = false;
            image.color = script.normalColor;
            images[i] = image;
        }
        script.stars = images;
        return script;
    }

    private static Button Answer(Transform parent, string name, string key, Action onClick, Color color)
    {
        var button = PanelKit.Button(parent, name, "", onClick, color, 110);
        Translated(PanelKit.Caption(button)!, key);
        return button;
    }

    private static Text Translated(Text label, string key)
    {
        label.gameObject.AddComponent<TranslatedTextSocial>().key = key;
        return label;
    }
}
