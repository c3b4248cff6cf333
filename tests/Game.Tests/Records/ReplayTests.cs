/*
 * Tests recording, storing and watching replays. PlayBusiest runs a level in a headless host under
 * a computed tilt, and its recorder's Snapshot gives a replay that Encode turns into file bytes
 * and Decode or Load reads back. Tests then check the size, the reading of version 1 files, the
 * refusals, and that playback repeats the run's catches and places. Others go through the menus to
 * the viewer and try its pause, speed and leave controls. The running scene is reached through
 * static members, so values are read from it before its host is disposed.
 */
using System.Buffers.Binary;
using Tiltfall.Game.Tests.Screens;

namespace Tiltfall.Game.Tests.Records;

/// <summary>Replays: what is recorded, how the file is checked, and watching one.</summary>
public class ReplayTests
{
    private static bool Won() => SceneController.instance is { } c && c.winUI != null && c.winUI.activeSelf;

    /// <summary>The device leaned in a slow circle.</summary>
    internal static Vector3 Circle(int frame, float lean)
    {
        // The two axes swing at different rates, about 126 and 203 frames a turn, so the lean
        // keeps changing direction instead of repeating one path. The third component completes a
        // unit vector: at frame 0 with a lean of 0.5 the result is (0, 0.5, -0.866). With a lean
        // of 0.8 the squares can add up to more than 1, and Max keeps the root from becoming NaN.
        float x = lean * MathF.Sin(frame * 0.05f), y = lean * MathF.Cos(frame * 0.031f);
        return new Vector3(x, y, -MathF.Sqrt(MathF.Max(0, 1 - x * x - y * y)));
    }

    /// <summary>The busiest level played for <paramref name="seconds"/> under a gentle circling tilt.</summary>
    internal static (HeadlessHost host, RunRecorder recorder) PlayBusiest(int seconds, float lean, string level = "e2s0")
    {
        // The caller owns the host and must dispose it, after taking what it needs from the
        // recorder.
        var host = new HeadlessHost(configure: e => GameScenes.RegisterAll(e, new GameSceneOptions()));
        Assert.True(GameScenes.StartInLevel(host.Engine, level, out _));
        host.Step(2);
        // Two frames let the level start before its intro is looked for; a level without an intro
        // is simply played. The tilt is hooked in afterwards, so the intro is dismissed first and
        // then seconds * 60 frames are played.
        EngineObject.FindObjectOfType<LevelInitTextUI>()?.StartGame();
        host.BeforeFrame = f => host.Input.acceleration = Circle(f, lean);
        host.Step(seconds * 60);
        return (host, RunRecorder.Current!);
    }

    [Theory]
    [InlineData("e2s0", 0.12f, 60)]  // sixty balls rolling the whole minute
    [InlineData("e2s79", 0.8f, 120)] // balls caught, wrong holes and the penalty balls they bring (a showpiece made by hand, so it stays put)
    public void A_minute_of_the_busiest_level_keeps_in_under_200_KB(string level, float lean, int ballsAtLeast)
    {
        var (host, recorder) = PlayBusiest(60, lean, level);
        using (host)
        {
            // At this gentle lean no ball may be caught, so all sixty are still rolling after the
            // minute and the size is measured with the board full.
            if (level == "e2s0") Assert.Equal(60, SceneController.instance.balls.Count);
            var replay = recorder.Snapshot()!;
            Assert.InRange(replay.BallColors.Length, ballsAtLeast, int.MaxValue);
            // One sample is taken per frame: 3600 for the minute, with room for up to three from
            // the frames around the start.
            Assert.InRange(replay.SampleCount, 60 * 60, 60 * 60 + 3);
            Assert.InRange(ReplayFile.Encode(replay).Length, 1, 200 * 1024);
        }
    }

    [Fact]
    public void A_replay_kept_by_the_earlier_version_is_read_with_its_places_brought_to_the_new_unit()
    {
        var (replay, _) = ShortRun();
        // VersionOne writes places four times finer, and Decode must bring them back to exactly
        // the current samples. The factor is whole, so nothing is lost: a place of 37 is written
        // as 148 and read as 37.
        var old = VersionOne(replay);
        var read = ReplayFile.Decode(old);
        Assert.Equal(replay.Samples, read.Samples);
        Assert.Equal(replay.Catches, read.Catches);
    }

    /// <summary>The replay as the earlier version wrote it: interleaved samples, places four times finer.</summary>
    private static byte[] VersionOne(Replay replay)
    {
        var w = new SampleWriter(replay.Samples.Length * 2);
        var playback = new ReplayPlayback(replay);
        var last = new Dictionary<int, (int x, int y, int dx, int dy)>();
        var holes = new (int x, int y, int dx, int dy)[replay.HoleCount];
        // Writes the change in speed, not the place: places 0, 10, 20, 25 have steps 10, 10, 5 and
        // are written as 10, 0, -5. The state is passed by reference and must be updated after
        // each sample, or the later differences are wrong.
        void Move(ref (int x, int y, int dx, int dy) s, int x, int y)
        {
            int dx = x - s.x, dy = y - s.y;
            w.Int(dx - s.dx);
            w.Int(dy - s.dy);
            s = (x, y, dx, dy);
        }
        // The order within a sample is fixed, as nothing in the stream marks the parts: balls that
        // appeared, balls that went, each ball's place and look, then each hole's place.
        while (playback.Advance())
        {
            w.UInt((uint)playback.Appeared.Count);
            foreach (var b in playback.Appeared) w.Byte((int)b.Color);
            w.UInt((uint)playback.Gone.Count);
            // Ids of balls that went are written as gaps: 3 and 7 become 3 and 4. The gap is
            // unsigned, so the ids must come in rising order.
            int lastId = 0;
            foreach (var b in playback.Gone)
            {
                w.UInt((uint)(b.Id - lastId));
                lastId = b.Id;
            }
            foreach (var b in playback.Balls)
            {
                // A ball not seen before starts from all zeros, so its first entry holds its whole
                // place.
                var s = last.GetValueOrDefault(b.Id);
                Move(ref s, 4 * b.X, 4 * b.Y);
                last[b.Id] = s;
                // The scale fills the lower seven bits and the dark mark the top bit: a scale of
                // 0.5 gives 64, and 192 when dark. A scale above 1 would run into the dark bit.
                w.Byte((int)MathF.Round(b.Scale * 127) | (b.Dark ? 0x80 : 0));
            }
            for (int h = 0; h < holes.Length; h++)
            {
                // The playback gives hole places as floats, so they are quantized to whole units
                // first and then multiplied; multiplying first could leave a remainder that does
                // not divide by four.
                var p = playback.HolePosition(h);
                Move(ref holes[h], 4 * Replay.Quantize(p.X), 4 * Replay.Quantize(p.Y));
            }
        }
        // Only the version number in the head and the sample bytes differ from a current file; the
        // remaining facts come from the same replay.
        return ReplayFile.Pack(replay, w.ToArray(), version: 1);
    }

    /// <summary>A short run of the busiest level, with catches, as a replay file's bytes.</summary>
    private static (Replay replay, byte[] file) ShortRun()
    {
        var (host, recorder) = PlayBusiest(6, 0.5f);
        using (host)
        {
            var replay = recorder.Snapshot()!;
            return (replay, ReplayFile.Encode(replay));
        }
    }

    /// <summary>
    /// Each row pairs a way to spoil the request with words the refusal must contain. The later
    /// version is the current one plus 1, so raising ReplayFile.Version means changing the expected
    /// "version 3".
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "a byte changed", "damaged" },
        { "cut short", "damaged" },
        { "not a replay", "not a replay" },
        { "a later version", "version 3" },
        { "empty", "not a replay" },
        { "another level's", "not of e0s1" },
        { "the level changed", "level has changed" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_damaged_or_foreign_replay_is_refused_with_the_reason(string what, string reason)
    {
        var (replay, good) = ShortRun();
        var bytes = (byte[])good.Clone();
        string level = replay.Level, hash = replay.LevelHash;
        // The first five cases alter the bytes. The last two leave the file whole and ask for
        // another level or hash, so the refusal must come from comparing the file with what was
        // asked for.
        switch (what)
        {
            // Flips a single bit in the middle of the file, which the checksum must notice.
            case "a byte changed": bytes[bytes.Length / 2] ^= 0x10; break;
            case "cut short": bytes = bytes[..(bytes.Length - 100)]; break;
            case "not a replay": bytes = "{ \"version\": 1 }"u8.ToArray().Concat(new byte[64]).ToArray(); break;
            // Only the version at offset 4 changes and the checksum is not made again. The
            // expected reason therefore asks that the version be looked at before the checksum;
            // otherwise a newer file would be called damaged.
            case "a later version": BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), ReplayFile.Version + 1); break;
            case "empty": bytes = []; break;
            case "another level's": level = "e0s1"; break;
            case "the level changed": hash = new string('0', 64); break;
        }
        var path = Path.Combine(Path.GetTempPath(), "tiltfall-replay-" + Guid.NewGuid().ToString("N") + ReplayFile.Extension);
        try
        {
            File.WriteAllBytes(path, bytes);
            var refused = Assert.Throws<ReplayRefusedException>(() => ReplayFile.Load(path, level, hash));
            Assert.Contains(reason, refused.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Played_back_the_replay_shows_every_catch_and_ends_with_every_ball_where_it_was()
    {
        var (host, recorder) = PlayBusiest(8, 0.5f);
        List<string> expected;
        Replay replay;
        int onBoard;
        using (host)
        {
            // The report is made from a replay that has been through the file form, while the
            // expected lines come from the recorder, so a loss in encoding shows as a difference.
            replay = ReplayFile.Decode(ReplayFile.Encode(recorder.Snapshot()!));
            Assert.NotEmpty(recorder.Catches);
            expected = recorder.Catches.Select(c => ReplayCheck.CatchLine(c.Ball, c.Hole, c.Time)).ToList();
            Assert.All(recorder.Catches, c => Assert.InRange(c.Hole, 0, 7));
            // Counted while the host is alive, since the scene controller belongs to it.
            onBoard = SceneController.instance.balls.Count;
        }
        var shown = ReplayCheck.Report(replay);
        // Catch lines must match in order and text; ball lines are only counted, one for each ball
        // left on the board.
        Assert.Equal(expected, shown.Where(l => l.StartsWith("catch", StringComparison.Ordinal)));
        Assert.Equal(onBoard, shown.Count(l => l.StartsWith("ball", StringComparison.Ordinal)));
    }

    /// <summary>The rim colour of each hole's cup in the scene now, by the hole's name.</summary>
    private static List<(string, Color)> HoleRims() => EngineObject.FindObjectsOfType<HoleScript>()
        .Select(h => (h.name, h.transform.Find("Cup")!.GetComponent<MeshRenderer>()!.material.GetColor(PackLook.RimProperty)))
        .OrderBy(r => r.name, StringComparer.Ordinal).ToList();

    [Fact]
    public void The_best_run_is_watched_from_level_selection_with_pause_double_speed_and_leave()
    {
        using var world = ScreenWorld.Start();
        world.WriteLevel("e0s0");
        world.Click(ScreenWorld.ButtonIn(world.MenuScreen(MenuScreens.MainMenuName), "Pack0"));
        world.Step();
        world.Click(ScreenWorld.ButtonIn(world.MenuScreen(MenuScreens.SelectLevelNames[0]), "Level1"));
        Assert.True(world.StepUntil(() => world.SceneName == "e0s0", 5));
        // Taken during play, to compare with the holes the viewer builds later.
        var rimsInPlay = HoleRims();
        world.Tilt(0, 0.5f);
        Assert.True(world.StepUntil(Won, 600));
        world.Step(2);
        // Kept now because the menu and the viewer replace the scene; the replay must report
        // exactly this time.
        float run = RunRecorder.Current!.PlayTime;
        Assert.True(File.Exists(ReplayFile.PathOf(Path.Combine(world.Host.Folder, "data"), "e0s0")));
        world.Tilt(0, 0);
        world.Click(ScreenWorld.ButtonIn(SceneController.instance.winUI!, "MainMenu"));
        Assert.True(world.StepUntil(() => world.SceneName == MenuScene.SceneName, 5));
        world.Click(ScreenWorld.ButtonIn(world.MenuScreen(MenuScreens.MainMenuName), "Pack0"));
        world.Step();
        var select = world.MenuScreen(MenuScreens.SelectLevelNames[0]);
        world.Click(ScreenWorld.Child(select, "Level1").transform.Find("Number/Watch")!.GetComponent<Button>()!);
        Assert.True(world.StepUntil(() => world.SceneName == ReplayScene.SceneName, 5));
        world.Step();
        var viewer = world.One<ReplayViewer>();
        Assert.Equal("e0s0", viewer.Replay.Level);
        Assert.Equal(run, viewer.Replay.Seconds);
        // The holes are rimmed in the pack's wood, as in play.
        Assert.NotEmpty(rimsInPlay);
        Assert.Equal(rimsInPlay, HoleRims());
        Assert.All(rimsInPlay, hole => Assert.Equal(PackLook.Easy.Rim, hole.Item2));

        // Measured as differences from the current time, because the viewer has been running since
        // its scene started. Ten frames are 0.167 s of the run at normal speed and 0.333 s at
        // double.
        float t0 = viewer.RunTime;
        world.Step(10);
        Assert.Equal(t0 + 10 / 60f, viewer.RunTime, 3);
        viewer.ToggleSpeed();
        t0 = viewer.RunTime;
        world.Step(10);
        Assert.Equal(t0 + 20 / 60f, viewer.RunTime, 3);
        world.Click(ScreenWorld.ButtonIn(GameObject.Find("ReplayUI")!, "Pause"));
        Assert.True(viewer.Paused);
        t0 = viewer.RunTime;
        world.Step(30);
        Assert.Equal(t0, viewer.RunTime);
        viewer.TogglePause();
        Assert.True(world.StepUntil(() => viewer.Ended, 600));
        // At double speed a frame advances the run by 1/30 s and would usually overshoot the end.
        // The exact comparison asks that the time stop at the run's own length.
        Assert.Equal(run, viewer.RunTime);
        Assert.Single(viewer.Caught);
        Assert.Empty(viewer.Balls);

        world.Back();
        Assert.True(world.StepUntil(() => world.SceneName == MenuScene.SceneName, 5));
        world.Step(2);
        // Leaving goes back to the level selection the replay was chosen from, not to the main
        // menu where the menu scene would otherwise open.
        Assert.True(world.MenuScreen(MenuScreens.SelectLevelNames[0]).activeSelf);
        Assert.False(world.MenuScreen(MenuScreens.MainMenuName).activeSelf);
    }

    [Fact]
    public void A_damaged_replay_chosen_on_level_selection_is_refused_with_a_message()
    {
        using var world = ScreenWorld.Start();
        world.WriteLevel("e0s0");
        // Gives the level a record without playing it, since a level with no record shows no watch
        // button. The file written below then stands where that record's replay would be.
        BestTimes.Current.Offer("e0s0", 3f);
        var path = ReplayFile.PathOf(Path.Combine(world.Host.Folder, "data"), "e0s0");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new byte[500]);
        world.Click(ScreenWorld.ButtonIn(world.MenuScreen(MenuScreens.MainMenuName), "Pack0"));
        world.Step();
        var select = world.MenuScreen(MenuScreens.SelectLevelNames[0]);
        world.Click(ScreenWorld.Child(select, "Level1").transform.Find("Number/Watch")!.GetComponent<Button>()!);
        world.Step(3);
        // The refusal must come before any change of scene, so the player stays on the selection
        // and reads the message there.
        Assert.Equal(MenuScene.SceneName, world.SceneName);
        var box = ScreenWorld.Child(select, "ReplayMessage");
        Assert.True(box.activeSelf);
        Assert.Equal("This replay cannot be played. (it is not a replay of this game)", box.transform.Find("Text")!.GetComponent<Text>()!.text);
        // The player sees only the reason; the log must also name the file.
        Assert.Contains(world.Engine.Log.Lines, l => l.Contains(path, StringComparison.Ordinal) && l.Contains("refused", StringComparison.Ordinal));
    }
}

/// <summary>Watching a replay: each sample shows the board as the run's frame of that sample left it.</summary>
public class ReplayPlacesTests
{
    [Fact]
    public void Each_sample_shows_every_ball_where_it_was_at_that_frame_of_the_run()
    {
        // A level with coloured balls, wrong holes and penalty balls, so balls come and go while others roll.
        var places = new Dictionary<int, Dictionary<int, string>>();
        Replay replay;
        using (var host = new HeadlessHost(configure: e => GameScenes.RegisterAll(e, new GameSceneOptions())))
        {
            // The run and the viewer are compared through BallLine text, so places need to agree
            // only as finely as that text prints them.
            Assert.True(GameScenes.StartInLevel(host.Engine, "e1s1", out _));
            host.BeforeFrame = f => host.Input.acceleration = ReplayTests.Circle(f, 0.5f);
            // Numbers the balls in the order they are first seen, which must match the ids the
            // recorder gives them. Keys are compared by reference, so two balls are never taken
            // for one.
            var ids = new Dictionary<BallScript, int>(ReferenceEqualityComparer.Instance);
            host.Step();
            EngineObject.FindObjectOfType<LevelInitTextUI>()?.StartGame();
            for (int frame = 0; frame < 8 * 60; frame++)
            {
                host.Step();
                // Done on each frame, before the skip below: a ball that came and went between two
                // compared frames would otherwise get no number and shift the ids after it.
                foreach (var ball in SceneController.instance.balls)
                    if (!ids.ContainsKey(ball)) ids[ball] = ids.Count;
                // Keeps frames 3, 10, 17 and so on up to 479, which is 69 of the 480, because
                // taking a snapshot on every frame would be slow.
                if (frame % 7 != 3) continue;
                // The newest sample is the one for the frame just stepped, so its index is the key
                // under which the places are kept.
                int sample = RunRecorder.Current!.Snapshot()!.SampleCount - 1;
                places[sample] = SceneController.instance.balls.ToDictionary(b => ids[b], b => ReplayCheck.BallLine(ids[b], b.transform.position));
            }
            replay = ReplayFile.Decode(ReplayFile.Encode(RunRecorder.Current!.Snapshot()!));
        }

        // The playing host is disposed by now, so the viewer finds only its own scene.
        using var watch = new HeadlessHost(configure: e => GameScenes.RegisterAll(e, new GameSceneOptions()));
        GameScenes.StartMenu(watch.Engine);
        watch.Step(2);
        ReplayScene.Watch(replay);
        ReplayViewer? viewer = null;
        Assert.True(watch.StepUntil(() => (viewer = EngineObject.FindObjectOfType<ReplayViewer>()) != null, 10));
        int compared = 0, moving = 0;
        foreach (var (sample, balls) in places.OrderBy(p => p.Key))
        {
            // Goes straight to a sample by its time in seconds. The division is done in double to
            // land on the sample meant and not the one before it.
            viewer!.Show(sample / (double)Replay.SampleRate);
            var shown = viewer.Balls.ToDictionary(b => b.Id, b => ReplayCheck.BallLine(b.Id, new Vector3(ReplayPlayback.PositionOf(b), 0)));
            foreach (var (id, line) in balls)
            {
                // A ball made after the frame's recording comes in the next sample.
                if (!shown.TryGetValue(id, out var at)) continue;
                Assert.True(line == at, $"sample {sample}: the run had {line}, the replay shows {at}");
                compared++;
            }
            moving += viewer.Balls.Count(b => b.Dx != 0 || b.Dy != 0);
        }
        // Balls missing from a sample are skipped above, so the loop could pass without comparing
        // anything. At least 500 comparisons, about seven per sample, and 100 moving balls prove
        // that it tested balls in motion.
        Assert.InRange(compared, 500, int.MaxValue);
        Assert.InRange(moving, 100, int.MaxValue);
    }
}
