namespace Corvane.Engine.Tests;

/// <summary>Each test class deriving from this gets a fresh engine world and a quiet log.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly World World;
    protected readonly MemoryLogSink LogLines = new();

    protected EngineTest()
    {
        Log.ResetToDefaults();
        Log.SetSinks(LogLines);
        World = World.Reset();
    }

    protected void Frame(float dt = 0.1f) => World.Step(dt);

    public virtual void Dispose()
    {
        World.Reset();
        Log.ResetToDefaults();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Writes every lifecycle call as "name:Callback" into a shared list.</summary>
public class Recorder : Behaviour
{
    /// <summary>Where new recorders write until told otherwise (Awake runs inside AddComponent).</summary>
    public static List<string>? DefaultCalls;
    public static string DefaultLabel = "";
    public List<string>? Calls = DefaultCalls;
    public string Label = DefaultLabel;
    public Action<Recorder>? OnUpdate;

    private void Rec(string what) => Calls?.Add(Label + ":" + what);
    protected override void Awake() => Rec("Awake");
    protected override void OnEnable() => Rec("OnEnable");
    protected override void Start() => Rec("Start");
    protected override void Update() { Rec("Update"); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() => Rec("LateUpdate");
    protected override void FixedUpdate() => Rec("FixedUpdate");
    protected override void OnDisable() => Rec("OnDisable");
    protected override void OnDestroy() => Rec("OnDestroy");
}
