/*
 * Checks the ways out of the game: the plain text share, the game's own share with a subject, the
 * screenshot share and the developer's page. The two text shares build an Android intent, so their
 * tests compare the recorded bridge calls in order. The screenshot goes through the share sheet
 * with a file in the cache folder. OnClick is a static event, raised only by the plain text share
 * here, and tells a counted press from the other shares.
 */
using BrellixSocial;

namespace Tiltfall.Game.Tests.Services;

public class SharingTests
{
    private const string Intent = "android.content.Intent";
    private const string Player = AndroidPlayer.ClassName;

    [Fact]
    public void TheTextShareRaisesOnClickOnceThenRunsTheShareFlowAfterTheFrameInItsOrder()
    {
        using var rig = new ServiceRig();
        var sharing = rig.Add<GeneralSharing>();
        int clicks = 0;
        GeneralSharing.OnClick += () => clicks++;
        sharing.OnShareSimpleText();
        Assert.Equal(1, clicks);
        // The event is raised inside the call, but the Android work waits for the end of the
        // frame; before the step nothing may be recorded.
        Assert.Empty(rig.Fakes.Android.Calls);
        rig.Step();

        string link = ServiceSettings.StorePage;
        // The number after # tells objects of one class apart: Intent#2 is the one made by new,
        // and Intent#3 is the chooser wrapped around it, which is what gets started.
        Assert.Equal(
        [
            $"class {Intent}",
            $"new {Intent}()",
            $"static {Intent}.ACTION_SEND",
            $"call {Intent}#2.setAction(\"android.intent.action.SEND\")",
            $"call {Intent}#2.setType(\"text/plain\")",
            $"static {Intent}.EXTRA_TEXT",
            $"call {Intent}#2.putExtra(\"android.intent.extra.TEXT\", \"{link}\")",
            $"class {Player}",
            $"static {Player}.currentActivity",
            $"static-call {Intent}.createChooser({Intent}#2, \"Share Via\")",
            $"call android.app.Activity#1.startActivity({Intent}#3)",
        ], rig.Fakes.Android.Calls);
        var chooser = Assert.Single(rig.Fakes.Android.StartedActivities);
        Assert.Equal("Share Via", chooser.Title);
        Assert.Equal(link, chooser.Target!.StringExtra("android.intent.extra.TEXT"));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TheGamesShareCarriesTheSubjectAndIsNotCountedAsAPress()
    {
        using var rig = new ServiceRig();
        int clicks = 0;
        GeneralSharing.OnClick += () => clicks++;
        SocialSystem social = null!;
        ShareSystem share = null!;
        rig.Engine.Build(() =>
        {
            var go = new GameObject("social");
            social = go.AddComponent<SocialSystem>();
            social.androidPackageName = ServiceSettings.PackageName;
            share = go.AddComponent<ShareSystem>();
        });
        // The frame lets the social system put the package name into the link before it is shared.
        rig.Step();
        share.ShareGame();

        var calls = rig.Fakes.Android.Calls;
        // The filter "call " leaves out lines beginning with "static-call", so the chooser is
        // checked separately below. No frame is stepped after ShareGame, so these calls are made
        // at once.
        Assert.Equal(
        [
            $"call {Intent}#2.setAction(\"android.intent.action.SEND\")",
            $"call {Intent}#2.setType(\"text/plain\")",
            $"call {Intent}#2.putExtra(\"android.intent.extra.SUBJECT\", \"Tiltfall\")",
            $"call {Intent}#2.putExtra(\"android.intent.extra.TEXT\", \"{ServiceSettings.StorePage}\")",
            $"call android.app.Activity#1.startActivity({Intent}#3)",
        ], calls.Where(c => c.StartsWith("call ")));
        Assert.Contains($"static-call {Intent}.createChooser({Intent}#2, \"Tiltfall\")", calls);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void TheScreenshotShareReplacesTheFileEachTimeAndSharesTheTextWithIt()
    {
        using var rig = new ServiceRig(width: 8, height: 6);
        var sharing = rig.Add<GeneralSharing>();
        int clicks = 0;
        GeneralSharing.OnClick += () => clicks++;
        var path = Path.Combine(rig.Engine.Folders.Cache, "shared img.png");

        Directory.CreateDirectory(rig.Engine.Folders.Cache);
        // A file already at the path makes even the first share prove that it overwrites.
        File.WriteAllText(path, "an older file");
        var written = new List<byte[]>();
        foreach (var colour in new[] { new Color32(200, 0, 0, 0), new Color32(0, 0, 200, 0) })
        {
            var screen = new Picture(8, 6);
            Array.Fill(screen.pixels, colour);
            rig.Host.Platform.Screenshot = screen;
            sharing.ShareWithSS();
            rig.Step();
            var png = File.ReadAllBytes(path);
            Assert.Equal([137, 80, 78, 71], png[..4]);
            // A PNG has an 8 byte signature, then the header chunk's 4 byte length and 4 byte
            // type, so the width is at 16 and the height at 20.
            Assert.Equal((8, 6), (ReadInt(png, 16), ReadInt(png, 20)));
            written.Add(png);
        }
        // The two screens differ only in colour, so equal bytes would mean that the second share
        // sent the first picture.
        Assert.NotEqual(written[0], written[1]);
        Assert.Equal(2, rig.Fakes.ShareSheet.Shared.Count);
        var shared = rig.Fakes.ShareSheet.Shared[1];
        Assert.Equal("This game is awesome! Get it here: " + ServiceSettings.StorePage, shared.Text);
        Assert.Equal([(path, "image/png")], shared.Files);
        Assert.Equal(0, clicks);
        Assert.Empty(rig.Fakes.Android.Calls);
    }

    /// <summary>
    /// PNG stores its numbers with the highest byte first: 0, 0, 0, 8 reads as 8.
    /// </summary>
    private static int ReadInt(byte[] b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(at));

    [Fact]
    public void MoreAppsOpensTheDevelopersPage()
    {
        using var rig = new ServiceRig();
        rig.Add<MoreApps>().OnClick();
        Assert.Equal([ServiceSettings.DeveloperPage], rig.Fakes.Urls.Opened);
    }
}
