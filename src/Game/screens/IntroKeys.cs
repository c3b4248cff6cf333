/// <summary>
/// The keys the player has bound, drawn as keycaps on a level intro: the tilt keys and the pause key. Shown on the
/// first level of the first pack, and on any intro while the player has not yet won a level (so whichever intro
/// comes first teaches the keys); the rows are made when the intro shows, from the bindings as they are then.
/// </summary>
public sealed class IntroKeys : Behaviour
{
    public const float RowHeight = 84;
    public const float CapHeight = 68;

    /// <summary>The card to grow by the rows' height when they show.</summary>
    public UIRect? card;

    private bool _built;

    /// <summary>Whether the intro of the level now loaded names the keys.</summary>
    public static bool Wanted()
    {
        var rules = GameRules.instance;
        if (rules == null) return false;
        if (rules.currentE == 0 && rules.currentS == 1) return true;
        for (int pack = 0; pack < Levels.PackCount; pack++)
            if (PlayerPrefs.GetInt(PrefKeys.PackCompleted(pack), 0) > 0) return false;
        return true;
    }

    protected override void OnEnable()
    {
        if (_built) return;
        _built = true;
        if (!Wanted())
        {
            gameObject.SetActive(false);
            return;
        }
        var bindings = Engine.Current.Controls.Bindings;
        Row("TiltRow", "keys_tilt.heading", 0,
            bindings[BoundAction.TiltUp, 0], bindings[BoundAction.TiltLeft, 0], bindings[BoundAction.TiltDown, 0], bindings[BoundAction.TiltRight, 0],
            "", bindings[BoundAction.TiltUp, 1], bindings[BoundAction.TiltLeft, 1], bindings[BoundAction.TiltDown, 1], bindings[BoundAction.TiltRight, 1]);
        Row("PauseRow", "keys.pause", 1, bindings[BoundAction.Pause, 0], bindings[BoundAction.Pause, 1]);
        if (card != null) card.sizeDelta += new Vector2(0, 2 * RowHeight + UIKit.Gap);
    }

    /// <summary>A row, centred: the action's name, then its keycaps (an empty key leaves a gap between groups).</summary>
    private void Row(string name, string labelKey, int index, params string[] keys)
    {
        var row = UIKit.Node(transform, name);
        row.Place(UIKit.TopCentre, new Vector2(0, index * RowHeight), new Vector2(UIKit.ColumnWidth, RowHeight), UIKit.TopCentre);
        const float labelWidth = 200, afterLabel = 20, between = 10, groupGap = 30;
        Span<float> widths = stackalloc float[keys.Length];
        float total = labelWidth + afterLabel;
        int shown = 0;
        for (int i = 0; i < keys.Length; i++)
        {
            float w = keys[i].Length == 0 ? groupGap : Math.Clamp(28 + 24 * DesktopControlsUI.KeyText(keys[i]).Length, CapHeight - 4, 240);
            if (total + w > UIKit.ColumnWidth) break;
            widths[i] = w;
            total += w + (keys[i].Length == 0 ? 0 : between);
            shown = i + 1;
        }
        float x = (UIKit.ColumnWidth - total) / 2;
        var label = UIKit.Label(row.transform, "Action", labelKey, UIKit.CaptionSize, UIKit.InkMuted, TextAnchor.MiddleRight);
        label.wrap = false;
        label.rect!.Place(new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(labelWidth, RowHeight), new Vector2(0, 0.5f));
        x += labelWidth + afterLabel;
        for (int i = 0; i < shown; i++)
        {
            if (keys[i].Length == 0)
            {
                x += widths[i];
                continue;
            }
            var cap = UIKit.Panel(row.transform, "Key", UIKit.Raised, 14);
            cap.outlineWidth = 3;
            cap.outlineColor = UIKit.Track;
            cap.raycastTarget = false;
            cap.rect!.Place(new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(widths[i], CapHeight), new Vector2(0, 0.5f));
            var face = UIKit.PlainLabel(cap.transform, "Face", DesktopControlsUI.KeyText(keys[i]), UIKit.CaptionSize, UIKit.Ink);
            face.wrap = false;
            face.bold = true;
            face.rect!.Stretch(6, 4, 6, 4);
            face.raycastTarget = false;
            x += widths[i] + between;
        }
    }
}
