using BrellixSocial;

namespace Tiltfall.Desktop.Services;

using Text = Tiltfall.Engine.Text;

/// <summary>
/// The in-game share sheet that stands in for the phone's: a title, the text to share (and, for the screenshot
/// share, the picture's file), and two ways on: copy the text to the clipboard, or send it by mail. A mail address
/// cannot carry a file, so the mail holds the text alone; the sheet names the saved picture.
/// </summary>
public sealed class ShareSheet
{
    private readonly IUrlOpener _urls;
    private readonly ServiceTexts _texts;
    private Text? _status;

    public ShareSheet(string title, string? subject, string text, string? file, IUrlOpener urls, ServiceTexts texts)
    {
        Title = title;
        Subject = subject;
        Body = text;
        File = file;
        _urls = urls;
        _texts = texts;
    }

    public string Title { get; }
    public string? Subject { get; }
    public string Body { get; }
    public string? File { get; }
    public GameObject? Overlay { get; private set; }
    public bool IsOpen => Overlay.IsLive();

    /// <summary>Raised when the sheet closes.</summary>
    public event Action? Closed;

    /// <summary>The mail address: no recipient (the player picks one), the subject and the text escaped.</summary>
    public string MailAddress()
    {
        var address = "mailto:?";
        if (!string.IsNullOrEmpty(Subject)) address += "subject=" + MailLink.EscapeURL(Subject) + "&";
        return address + "body=" + MailLink.EscapeURL(Body);
    }

    public void CopyToClipboard()
    {
        GameEngine.Current.Platform.ClipboardText = Body;
        if (_status.IsLive()) _status.text = _texts.Get("share.copied");
    }

    public void SendByMail()
    {
        _urls.Open(MailAddress());
        Close();
    }

    public void Close()
    {
        if (!IsOpen) return;
        EngineObject.Destroy(Overlay);
        Overlay = null;
        Closed?.Invoke();
    }

    internal void Open()
    {
        var canvas = PanelKit.Canvas("Share sheet", 850);
        EngineObject.DontDestroyOnLoad(canvas);
        Overlay = canvas;
        PanelKit.Backdrop(canvas.transform);
        bool showSubject = !string.IsNullOrEmpty(Subject) && Subject != Title;
        // Rows: title, [subject], text, [file], status, then three buttons.
        int rows = 6 + (showSubject ? 1 : 0) + (File != null ? 1 : 0);
        float height = 2 * PanelKit.CardPadding + 100 + 160 + 50 + 3 * UIKit.ButtonHeight + (rows - 1) * UIKit.Gap
            + (showSubject ? 60 : 0) + (File != null ? 50 : 0);
        var card = PanelKit.Card(canvas.transform, "card", 1000, height);
        PanelKit.Label(card.transform, "title", Title, UIKit.HeadingSize, 100).bold = true;
        if (showSubject) PanelKit.Label(card.transform, "subject", Subject!, UIKit.BodySize, 60, UIKit.InkMuted);
        PanelKit.Label(card.transform, "text", Body, UIKit.BodySize, 160, PanelKit.LinkInk);
        if (File != null)
            PanelKit.Label(card.transform, "file", _texts.Get("share.picture").Replace("{0}", Path.GetFileName(File), StringComparison.Ordinal),
                UIKit.CaptionSize, 50, UIKit.InkMuted);
        _status = PanelKit.Label(card.transform, "status", "", UIKit.CaptionSize, 50, UIKit.Accent);
        var copy = PanelKit.Button(card.transform, "copy", _texts.Get("share.copy"), CopyToClipboard, UIKit.ButtonStyle.Primary);
        PanelKit.Button(card.transform, "mail", _texts.Get("share.mail"), SendByMail);
        canvas.GetComponent<Canvas>()!.cancelButton =
            PanelKit.Button(card.transform, "close", _texts.Get("common.close"), Close, UIKit.ButtonStyle.Quiet);
        GameEngine.Current.UI.Focus(copy);
    }
}

/// <summary>Opens the share sheets, one at a time: a new share replaces a sheet still open.</summary>
public sealed class ShareSheets
{
    private readonly IUrlOpener _urls;
    private readonly ServiceTexts _texts;

    public ShareSheets(IUrlOpener urls, ServiceTexts texts)
    {
        _urls = urls;
        _texts = texts;
    }

    public ShareSheet? Current { get; private set; }

    /// <summary>The overlays' texts in the player's language.</summary>
    public ServiceTexts Texts => _texts;

    public ShareSheet Open(string title, string? subject, string text, string? file)
    {
        Current?.Close();
        var sheet = new ShareSheet(title, subject, text, file, _urls, _texts);
        sheet.Open();
        Current = sheet;
        return sheet;
    }
}

/// <summary>
/// The bridge to Android on the desktop: the simulated Android records every call; starting a chooser of a send
/// intent opens the in-game share sheet, titled with the chooser's title.
/// </summary>
public sealed class DesktopAndroidBridge : IAndroidBridge
{
    private readonly ShareSheets _sheets;

    public DesktopAndroidBridge(ShareSheets sheets)
    {
        _sheets = sheets;
        Recorder.ActivityStarted += OnActivityStarted;
    }

    public RecordingAndroidBridge Recorder { get; } = new();

    public IAndroidClass GetClass(string className) => Recorder.GetClass(className);

    public IAndroidObject NewObject(string className, params object?[] args) => Recorder.NewObject(className, args);

    private void OnActivityStarted(AndroidIntent intent)
    {
        var target = intent.Action == "android.intent.action.CHOOSER" ? intent.Target : intent;
        if (target?.Action != "android.intent.action.SEND")
        {
            Debug.LogWarning("Android: an activity other than a send was started; the desktop has nothing to show for it");
            return;
        }
        var text = target.StringExtra("android.intent.extra.TEXT") ?? "";
        var subject = target.StringExtra("android.intent.extra.SUBJECT");
        var title = intent.Title ?? subject ?? Application.productName;
        Debug.Log("Android: send intent started (" + Recorder.Calls.Count + " calls so far)");
        _sheets.Open(title, subject, text, null);
    }
}

/// <summary>The share-sheet client on the desktop: the screenshot share opens the same in-game sheet, naming the file.</summary>
public sealed class DesktopShareSheet(ShareSheets sheets) : IShareSheet
{
    public IShareRequest CreateRequest() => new Request(sheets);

    private sealed class Request(ShareSheets sheets) : IShareRequest
    {
        private string? _subject, _text, _file;

        public IShareRequest SetSubject(string subject) { _subject = subject; return this; }
        public IShareRequest SetText(string text) { _text = text; return this; }

        public IShareRequest AddFile(string path, string mimeType)
        {
            _file = path;
            return this;
        }

        public void Share() => sheets.Open(sheets.Texts.Get("share.title"), _subject, _text ?? "", _file);
    }
}
