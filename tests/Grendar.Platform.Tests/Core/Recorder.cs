/*
 * Gives tests a behaviour whose callbacks can be read back as "label.Callback" entries in the
 * order they came. Several recorders can share one list, and the label tells them apart.
 */
using System.Collections;
using System.Collections.Generic;
using Grendar.Platform;

namespace Grendar.Platform.Tests.Core;

/// <summary>Writes every callback it receives into a shared journal.</summary>
public sealed class Recorder : Behaviour
{
    public List<string>? journal;
    public string label = "r";
    public int seenInStart = -1;
    public int value;
    public bool runRoutine;

    /// <summary>
    /// Without a journal the note is dropped, so callbacks that come before the wiring leave no
    /// trace.
    /// </summary>
    private void Note(string what) => journal?.Add($"{label}.{what}");

    public override void Awake() => Note("Awake");
    public override void OnEnable() => Note("OnEnable");
    public override void Start()
    {
        Note("Start");
        // Keeps what value held when Start ran, so a later change does not show here; -1 means
        // Start has not run.
        seenInStart = value;
        if (runRoutine) StartCoroutine(Routine());
    }
    public override void Update() => Note("Update");
    public override void FixedUpdate() => Note("FixedUpdate");
    public override void LateUpdate() => Note("LateUpdate");
    public override void OnDisable() => Note("OnDisable");
    public override void OnDestroy() => Note("OnDestroy");

    private IEnumerator Routine()
    {
        // Never ends by itself: it notes once when started and once per resume, as yielding null
        // waits for the next frame.
        while (true)
        {
            Note("Routine");
            yield return null;
        }
    }
}
