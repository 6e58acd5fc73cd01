using System.Numerics;
using Engine;

namespace Engine.Tests.SceneLoading;

public enum Mood
{
    Calm,
    Angry,
}

[Serializable]
public sealed class Stats
{
    public int hp;
    public string label = "";
    public List<int> marks = new();
    public Stats? inner;
}

/// <summary>A component with one field of every kind a scene document can set, recording its callbacks.</summary>
public sealed class Probe : ScriptComponent
{
    public static readonly List<string> Events = new();

    public int count;
    public float speed;
    public long big;
    public string title = "";
    public bool flag;
    public Mood mood;
    public Vector3 offset;
    public Quaternion turn;
    public int[] numbers = Array.Empty<int>();
    public List<string> tags = new();
    public Stats? stats;
    public SceneObject? other;
    public Probe? peer;
    public Transform? anchor;
    public List<PersistentCall> onClick = new();
    public int clicks;
    // Set only by scene documents (through reflection).
#pragma warning disable CS0649
    [SavedField] private int secret;
    private int notSaved;
#pragma warning restore CS0649

    public int Secret => secret;

    public int NotSaved => notSaved;

    public void Click() => clicks++;

    protected override void OnCreate() => Events.Add("create " + SceneObject.Name);

    protected override void OnFirstFrame() => Events.Add("first " + SceneObject.Name);

    protected override void OnDestroy() => Events.Add("destroy " + SceneObject.Name);
}
