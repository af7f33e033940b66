// The manager registry: long-lived managers registered once by name, found by name from
// code that holds no reference to them. Created managers live on the "GameManager" object.
using Corvane.Engine;


namespace Corvane.Shell.Boot;

public sealed class AppFacade
{
    static AppFacade? _instance;
    static readonly Dictionary<string, object> m_Managers = new(StringComparer.Ordinal);
    static SceneObject? m_GameManager;

    static AppFacade()
    {
        // A fresh engine world starts with an empty registry.
        Corvane.Engine.World.ResetHooks += static () =>
        {
            _instance = null;
            m_Managers.Clear();
            m_GameManager = null;
        };
    }

    AppFacade() { }

    public static AppFacade Instance => _instance ??= new AppFacade();

    /// <summary>The scene object "GameManager", looked up by name until found, then kept.</summary>
    public SceneObject? AppGameManager
    {
        get
        {
            if (!EngineObject.IsAlive(m_GameManager)) m_GameManager = SceneObject.Find("GameManager");
            return m_GameManager;
        }
    }

    /// <summary>Registers <paramref name="obj"/> under <paramref name="typeName"/>; the first registration stays.</summary>
    public void AddManager(string typeName, object obj)
    {
        Log.Info("!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!! " + typeName);
        m_Managers.TryAdd(typeName, obj);
    }

    /// <summary>The manager under <paramref name="typeName"/>, or a new component of type T on "GameManager".</summary>
    public T AddManager<T>(string typeName) where T : Component, new()
    {
        if (m_Managers.TryGetValue(typeName, out var existing)) return (T)existing;
        var host = AppGameManager ?? throw new InvalidOperationException("no scene object \"GameManager\" in the scene: cannot create manager " + typeName);
        var c = host.AddComponent<T>();
        m_Managers.Add(typeName, c);
        return c;
    }

    /// <summary>The manager registered under <paramref name="typeName"/>, or null when none is.</summary>
    public T? GetManager<T>(string typeName) where T : class
        => m_Managers.TryGetValue(typeName, out var m) ? (T)m : null;
}
