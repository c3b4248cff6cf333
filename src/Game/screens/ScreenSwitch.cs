/// <summary>
/// Going from one screen to another: the target screen's object is shown first, then the current one hidden, so
/// the target's back button has registered with the back key before the old screen goes.
/// </summary>
public static class ScreenSwitch
{
    public static void Show(GameObject? target, GameObject current)
    {
        target?.SetActive(true);
        current.SetActive(false);
        UiMotion.StartFade();
    }
}
