/*
 * Logs component lifecycle hooks as "label.hook" strings in the order they arrive, so a test can
 * compare the list with an expected sequence.
 */
using Skidline.Engine.Core;

namespace Skidline.Engine.Tests;

/// <summary>Writes every hook it receives to a shared journal, tagged with its name.</summary>
internal class Recorder : Component
{
    /// <summary>
    /// Each recorder starts with its own list; assign one list to several recorders to see their
    /// hooks interleaved in call order.
    /// </summary>
    public List<string> Journal { get; set; } = new();

    public string Label { get; set; } = "r";

    protected void Note(string hook) => Journal.Add($"{Label}.{hook}");

    protected override void Awake() => Note("Awake");

    protected override void OnEnable() => Note("OnEnable");

    protected override void Start() => Note("Start");

    protected override void FixedUpdate() => Note("FixedUpdate");

    protected override void Update() => Note("Update");

    protected override void LateUpdate() => Note("LateUpdate");

    protected override void OnGUI() => Note("OnGUI");

    protected override void OnDisable() => Note("OnDisable");

    protected override void OnDestroy() => Note("OnDestroy");
}
