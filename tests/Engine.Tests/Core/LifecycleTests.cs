/*
 * Checks when a component's callbacks run, how templates are copied, what a scene load keeps, and
 * that a failing scene or callback does not stop the engine. Each test makes a HeadlessHost,
 * creates objects directly, through Build or through a registered scene, and moves on with Step,
 * or with BeginFrame, RunGui and EndFrame where it must look inside a frame. Probe components
 * write lines such as "Awake:p" to a journal and raise their counter once per step while active.
 * Probes that share one journal make the order across objects visible.
 */
namespace Tiltfall.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Loads a scene with a parent and a child per name, all writing to one journal: three names
    /// give six probes. The caller owns the host and has to dispose it.
    /// </summary>
    private static (HeadlessHost host, List<string> journal) SceneOf(params string[] names)
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        host.Engine.Scenes.Register("menu", () =>
        {
            foreach (var n in names)
            {
                var go = new GameObject(n);
                // The journal is replaced right after the component is added. That is early enough
                // for its Awake line, because objects made in a scene's build function wake only
                // once the function has finished.
                go.AddComponent<Probe>().journal = journal;
                var child = new GameObject(n + ".child");
                child.transform.SetParent(go.transform);
                child.AddComponent<Probe>().journal = journal;
            }
        });
        host.Engine.Scenes.Load(0);
        return (host, journal);
    }

    [Fact]
    public void EveryAwakeAndOnEnableOfASceneRunsBeforeAnyStart()
    {
        var (host, journal) = SceneOf("a", "b", "c");
        using var _ = host;
        host.Step();

        int firstStart = journal.FindIndex(l => l.StartsWith("Start"));
        int lastWake = journal.FindLastIndex(l => l.StartsWith("Awake") || l.StartsWith("OnEnable"));
        // The counts come first because a journal without any wake line would give lastWake = -1
        // and pass the order check below.
        Assert.Equal(6, journal.Count(l => l.StartsWith("Awake")));
        Assert.Equal(6, journal.Count(l => l.StartsWith("Start")));
        Assert.True(lastWake < firstStart, string.Join(", ", journal));
    }

    [Fact]
    public void StartRunsOnceBeforeTheFirstUpdateEvenAcrossReenabling()
    {
        using var host = new HeadlessHost();
        Probe p = null!;
        host.Engine.Build(() => p = new GameObject("p").AddComponent<Probe>());
        host.Step();
        Assert.Equal(1, p.counter);
        p.gameObject.SetActive(false);
        host.Step(3);
        // Three steps while inactive add nothing to the counter; the first step after reactivation
        // takes it from 1 to 2.
        Assert.Equal(1, p.counter);
        p.gameObject.SetActive(true);
        host.Step();
        Assert.Equal(2, p.counter);
        Assert.Single(p.journal, l => l.StartsWith("Start"));
        // Disabling and enabling again repeats OnDisable and OnEnable, but neither Awake nor
        // Start.
        Assert.Equal(["Awake:p", "OnEnable:p", "Start:p", "OnDisable:p", "OnEnable:p"], p.journal);
    }

    [Fact]
    public void InactiveObjectsAwakeOnlyWhenFirstActivated()
    {
        using var host = new HeadlessHost();
        Probe p = null!;
        host.Engine.Build(() =>
        {
            var go = new GameObject("late");
            p = go.AddComponent<Probe>();
            // Switched off inside the build function, before anything wakes, so the journal stays
            // empty even after a step.
            go.SetActive(false);
        });
        host.Step();
        Assert.Empty(p.journal);
        p.gameObject.SetActive(true);
        // No step lies between activation and this check: Awake and OnEnable run inside SetActive,
        // and Start is still to come.
        Assert.Equal(["Awake:late", "OnEnable:late"], p.journal);
    }

    [Fact]
    public void ADestroyedObjectIsGoneOnlyAfterTheFramesEnd()
    {
        using var host = new HeadlessHost();
        Probe p = null!;
        host.Engine.Build(() => p = new GameObject("doomed").AddComponent<Probe>());
        host.Step();
        var engine = host.Engine;
        // The frame is driven by hand so that Destroy falls inside it and the state can be checked
        // before EndFrame; Step would run past that moment.
        engine.BeginFrame(1f / 60);
        EngineObject.Destroy(p.gameObject);
        Assert.True(p.gameObject.IsLive());
        Assert.True(p.IsLive());
        Assert.DoesNotContain(p.journal, l => l.StartsWith("OnDestroy"));
        engine.RunGui();
        engine.EndFrame();
        Assert.False(p.gameObject.IsLive());
        // Tests the component's own conversion to bool. The C# reference is not null, which is why
        // the journal can still be read below.
        Assert.False(p);
        Assert.Equal(["OnDisable:doomed", "OnDestroy:doomed"], p.journal.TakeLast(2));
        Assert.DoesNotContain(p.gameObject, engine.Objects);
    }

    [Fact]
    public void DestroyImmediateTakesEffectAtOnce()
    {
        using var host = new HeadlessHost();
        Probe p = null!;
        host.Engine.Build(() => p = new GameObject("dup").AddComponent<Probe>());
        // No frame is stepped afterwards, so the teardown has to happen within this call.
        EngineObject.DestroyImmediate(p.gameObject);
        Assert.False(p.gameObject.IsLive());
        Assert.Equal("OnDestroy:dup", p.journal[^1]);
    }

    [Fact]
    public void ACopiedTemplatesInternalReferencesPointIntoTheCopy()
    {
        using var host = new HeadlessHost();
        var outside = new GameObject("outside");
        var template = GameObject.CreateTemplate("ball");
        var child = new GameObject("mark");
        child.transform.SetParent(template.transform);
        var probe = template.AddComponent<Probe>();
        probe.other = child;
        probe.counter = 41;
        // The second probe refers to an object outside the template's tree, the opposite case to
        // the first: an inner reference must move to the copy, an outer one must stay.
        var pointsOut = child.AddComponent<Probe>();
        pointsOut.other = outside;

        Assert.Empty(probe.journal); // a template never wakes

        var copy = EngineObject.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        var copiedProbe = copy.GetComponent<Probe>()!;
        Assert.NotSame(probe, copiedProbe);
        Assert.Same(copy.transform.GetChild(0).gameObject, copiedProbe.other);
        Assert.NotSame(child, copiedProbe.other);
        Assert.Same(outside, copy.transform.GetChild(0).GetComponent<Probe>()!.other);
        Assert.Equal(41, copiedProbe.counter);
        // Each probe needs its own list, or the copy's wake lines would appear in the template's
        // journal and the last check would fail.
        Assert.NotSame(probe.journal, copiedProbe.journal);
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.position);
        Assert.Equal(["Awake:ball", "OnEnable:ball"], copiedProbe.journal);
        Assert.Empty(probe.journal);
    }

    /// <summary>
    /// Holds the field kinds a copy must duplicate: a public list, a public array and a private
    /// list marked with SerializeField.
    /// </summary>
    private class Marks : Behaviour
    {
        public List<GameObject> inside = new();
        public GameObject[] row = [];
        [SerializeField] private List<int> _counts = new();
        public List<int> Counts => _counts;
    }

    private sealed class MoreMarks : Marks
    {
        /// <summary>
        /// Has no initialiser, so it is null on a newly made component, unlike the lists of the
        /// base class.
        /// </summary>
        public List<GameObject>? unmade;
    }

    [Fact]
    public void ACopysListsAndArraysAreItsOwnWithTheirReferencesRemapped()
    {
        using var host = new HeadlessHost();
        var outside = new GameObject("outside");
        var template = GameObject.CreateTemplate("ball");
        var child = new GameObject("mark");
        child.transform.SetParent(template.transform);
        var marks = template.AddComponent<MoreMarks>();
        // List and array each mix an inner and an outer object, so one comparison shows both the
        // remapped and the kept reference.
        marks.inside.AddRange([child, outside]);
        marks.row = [child, outside];
        marks.Counts.AddRange([3, 4]);

        var copy = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<MoreMarks>()!;
        var copiedChild = copy.transform.GetChild(0).gameObject;

        Assert.NotSame(marks.inside, copy.inside);
        Assert.Equal([copiedChild, outside], copy.inside);
        Assert.NotSame(marks.row, copy.row);
        Assert.Equal([copiedChild, outside], copy.row);
        Assert.NotSame(marks.Counts, copy.Counts); // a private field of the base class, marked as authored
        Assert.Equal([3, 4], copy.Counts);
        // Emptying the copy's list must leave the template's two entries in place.
        copy.inside.Clear();
        Assert.Equal(2, marks.inside.Count);
        // A list that is null in the template too stays null and is no error.
        Assert.Null(copy.unmade);
        Assert.DoesNotContain(host.Engine.Log.Lines, l => l.StartsWith("error:", StringComparison.Ordinal));
    }

    [Fact]
    public void AListFieldTheCopysConstructorDoesNotMakeIsNamedInTheLogAndTheCopyIsWhole()
    {
        using var host = new HeadlessHost();
        var template = GameObject.CreateTemplate("ball");
        new GameObject("mark").transform.SetParent(template.transform);
        var marks = template.AddComponent<MoreMarks>();
        // Filled here, but null on a new MoreMarks, so the copy has no list to put the entries
        // into: the field stays null and is logged.
        marks.unmade = [template.transform.GetChild(0).gameObject];
        // The template lists itself, and in the copy that entry must become the copy's root
        // object.
        marks.inside.Add(template);

        var copy = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);

        var made = copy.GetComponent<MoreMarks>()!;
        Assert.Null(made.unmade);
        // The field that failed does not stop the rest: the other list is remapped and the child
        // is copied.
        Assert.Equal([copy], made.inside);
        Assert.Equal(1, copy.transform.childCount);
        Assert.Single(host.Engine.Log.Lines, l => l.StartsWith("error:", StringComparison.Ordinal) && l.Contains("MoreMarks.unmade", StringComparison.Ordinal));
    }

    [Fact]
    public void ASceneLoadKeepsSurvivorsAndTearsDownTheRest()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        Probe keeper = null!;
        host.Engine.Scenes.Register("menu", () =>
        {
            keeper = new GameObject("keeper").AddComponent<Probe>();
            keeper.journal = journal;
            EngineObject.DontDestroyOnLoad(keeper.gameObject);
            new GameObject("plain").AddComponent<Probe>().journal = journal;
        });
        host.Engine.Scenes.Register("e0s0", () => new GameObject("level").AddComponent<Probe>().journal = journal);
        host.Engine.Scenes.Load("menu");
        host.Step(3);
        // A marker value: 1001 after the next step shows that the same probe lived on and was
        // updated once, since a rebuilt one would not have it.
        keeper.counter = 1000;
        journal.Clear();

        SceneManager.LoadScene("e0s0");
        Assert.Empty(journal); // applied at the start of the next frame
        host.Step();

        Assert.True(keeper.IsLive());
        Assert.Equal(1001, keeper.counter);
        // The old scene is torn down before the new one wakes, and the keeper adds no line because
        // it is neither disabled nor woken again.
        Assert.Equal(["OnDisable:plain", "OnDestroy:plain", "Awake:level", "OnEnable:level", "Start:level"], journal);
        Assert.Equal("e0s0", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void AnUnknownSceneIsLoggedAndTheRunningSceneGoesOn()
    {
        using var host = new HeadlessHost();
        Probe p = null!;
        host.Engine.Scenes.Register("menu", () => p = new GameObject("menu object").AddComponent<Probe>());
        // The cast picks the overload whose function returns the build action, so the failure
        // comes before there is anything to build.
        host.Engine.Scenes.Register("broken", (Func<Action>)(() => throw new InvalidDataException("e0s7.json: field 'holes' is missing")));
        host.Engine.Scenes.Load(0);
        host.Step();

        // Two bad requests, by name and by index, are made before a single step, and each must
        // leave its own error.
        SceneManager.LoadScene("nowhere");
        SceneManager.LoadScene(99);
        host.Step();
        SceneManager.LoadScene("broken");
        host.Step();

        // The failed loads must not have torn down the running scene: its object is live and its
        // name is still the active one.
        Assert.True(p.IsLive());
        Assert.Equal("menu", SceneManager.GetActiveScene().name);
        var errors = host.Engine.Log.Lines.Where(l => l.StartsWith("error:")).ToArray();
        Assert.Contains(errors, l => l.Contains("'nowhere'"));
        Assert.Contains(errors, l => l.Contains("99"));
        Assert.Contains(errors, l => l.Contains("e0s7.json: field 'holes' is missing"));
    }

    [Fact]
    public void AnExceptionInACallbackIsLoggedWithItsComponentAndTheFrameGoesOn()
    {
        using var host = new HeadlessHost();
        Probe after = null!;
        host.Engine.Build(() =>
        {
            new GameObject("bad").AddComponent<Thrower>();
            after = new GameObject("good").AddComponent<Probe>();
        });
        host.Step(2);
        // The good probe counts both steps, so the other object's exception cut neither frame
        // short.
        Assert.Equal(2, after.counter);
        // Exactly one error line may exist after two steps, and it has to carry the message, the
        // component's type and the object's name.
        var line = Assert.Single(host.Engine.Log.Lines, l => l.StartsWith("error:"));
        Assert.Contains("boom", line);
        Assert.Contains("Thrower", line);
        Assert.Contains("'bad'", line);
    }
}
