using System.Globalization;

/// <summary>
/// Plays a replay through the replay scene of a headless game and says what it showed: every catch (ball, hole,
/// time) and where every ball on the board ended, in whole replay units. <c>tiltfall replay-check FILE</c> prints
/// it, so a run recorded in one process can be compared with what another shows.
/// </summary>
public static class ReplayCheck
{
    public static string CatchLine(int ball, int hole, float time) => string.Create(CultureInfo.InvariantCulture, $"catch {ball} {hole} {time:R}");

    public static string BallLine(int ball, Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"ball {ball} {Replay.Quantize(p.X)} {Replay.Quantize(p.Y)}");

    /// <summary>
    /// Reads, checks and plays the replay file at <paramref name="path"/> against the level in
    /// <paramref name="levelsFolder"/>; the lines it showed. Throws <see cref="ReplayRefusedException"/> (or a
    /// <see cref="LevelFileException"/>) for every replay the game would refuse to show.
    /// </summary>
    public static List<string> Check(string path, string levelsFolder)
    {
        var replay = ReplayFile.Decode(ReplayFile.Read(path));
        ReplayFile.Verify(replay, LevelLoader.Load(levelsFolder, replay.Level));
        return Report(replay);
    }

    /// <summary>Plays a replay already checked (<see cref="ReplayFile.Verify"/>) and says what it showed.</summary>
    public static List<string> Report(Replay replay)
    {
        using var host = new HeadlessHost(configure: e => GameScenes.RegisterAll(e, new GameSceneOptions()));
        GameScenes.StartMenu(host.Engine);
        host.Step(2);
        ReplayScene.Watch(replay);
        ReplayViewer? viewer = null;
        host.StepUntil(() => (viewer = EngineObject.FindObjectOfType<ReplayViewer>()) != null, 10);
        if (viewer == null) throw new ReplayRefusedException("the replay scene did not load");
        // The run's time is bounded when the file is read; the viewer shows one sample a frame at most.
        int frames = (int)(replay.Seconds * 60) + 600;
        host.StepUntil(() => viewer.Ended, frames);
        if (!viewer.Ended) throw new ReplayRefusedException("the replay did not come to its end");
        if (viewer.Problem is { } problem) throw new ReplayRefusedException(problem);
        var lines = new List<string>();
        foreach (var c in viewer.Caught) lines.Add(CatchLine(c.Ball, c.Hole, c.Time));
        foreach (var b in viewer.Balls)
            if (b.Tag is GameObject go) lines.Add(BallLine(b.Id, go.transform.position));
        return lines;
    }
}
