/// <summary>Puts the catalog text of a key on a label (the one place screens turn keys into texts).</summary>
public static class UITexts
{
    public static void Translate(Text label, string key)
    {
        // Until the catalog widgets are in, the key itself stands on the label.
        label.text = key;
    }
}
