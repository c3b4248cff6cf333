/// <summary>
/// The Android share flow: a send intent with a plain-text body (and a subject when one is given), wrapped in a
/// chooser and started from the player's current activity.
/// </summary>
internal static class AndroidShareFlow
{
    public static void Run(string? subject, string body, string chooserTitle)
    {
        var android = PlatformServices.Current.Android;
        var intentClass = android.GetClass("android.content.Intent");
        var intent = android.NewObject("android.content.Intent");
        intent.Call("setAction", intentClass.GetStaticString("ACTION_SEND"));
        intent.Call("setType", "text/plain");
        if (subject != null) intent.Call("putExtra", intentClass.GetStaticString("EXTRA_SUBJECT"), subject);
        intent.Call("putExtra", intentClass.GetStaticString("EXTRA_TEXT"), body);
        var activity = AndroidPlayer.CurrentActivity(android);
        var chooser = intentClass.CallStaticObject("createChooser", intent, chooserTitle);
        activity.Call("startActivity", chooser);
    }
}
