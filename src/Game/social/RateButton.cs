/*
 * Wires the button found on the same object so that each press opens RatePlugin's panel if IsLive
 * agrees.
 */
namespace Brellix_Rate;

/// <summary>The second rate panel's button.</summary>
public sealed class RateButton : Behaviour
{
    private Button? btn;

    protected override void Start()
    {
        btn = GetComponent<Button>();
        btn?.onClick.AddListener(() =>
        {
            if (RatePlugin.instance.IsLive()) RatePlugin.instance.OpenRatePanel();
        });
    }
}
