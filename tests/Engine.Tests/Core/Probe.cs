/*
 * Gives the engine tests two components to watch: one that records its callbacks and one that
 * fails. Probe writes "callback:object" lines, counts its updates and offers routines that log
 * around their waits, which a test runs through StartRoutine while stepping the host. The journal
 * starts as the probe's own list; a test that needs one order across several objects assigns a
 * common list.
 */
using System.Collections;

namespace Tiltfall.Engine.Tests.Core;

/// <summary>A component that writes every lifecycle callback it receives into a shared journal.</summary>
public sealed class Probe : Behaviour
{
    public List<string> journal = new();
    public GameObject? other;
    public int counter;

    private void Note(string what) => journal.Add($"{what}:{gameObject.name}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => counter++;
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    /// <summary>
    /// The other object comes first and this one last: the ball's probe writes
    /// "Trigger&lt;hole:ball" on entering the hole.
    /// </summary>
    protected override void OnTriggerEnter(Collider other) => Note("Trigger<" + other.gameObject.name);

    public IEnumerator WaitSeconds(float seconds, List<string> log)
    {
        log.Add("begin");
        yield return new WaitForSeconds(seconds);
        log.Add("after seconds");
    }

    public IEnumerator WaitEndOfFrame(List<string> log)
    {
        yield return WaitForEndOfFrame.Instance;
        // The frame count is read on resuming, so the line tells in which frame the wait ended.
        log.Add("end of frame " + Time.frameCount);
    }

    public IEnumerator Forever(List<string> log)
    {
        while (true)
        {
            log.Add("tick");
            yield return null;
        }
    }
}

/// <summary>A component that throws from its first frame.</summary>
public sealed class Thrower : Behaviour
{
    protected override void Start() => throw new InvalidOperationException("boom");
}
