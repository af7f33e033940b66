// NetworkService as a component: the singleton on the persistent scene object
// "NetworkService", the connection watch in its frame update, and shutdown on destruction.
using Corvane.Engine;


namespace Corvane.Shell.Net;

public sealed partial class NetworkService : Behaviour
{
    static NetworkService? _instance;
    static bool _isQuitting;

    static NetworkService()
    {
        // A fresh engine world may create the session again.
        Corvane.Engine.World.ResetHooks += static () =>
        {
            _instance = null;
            _isQuitting = false;
        };
    }

    /// <summary>
    /// The session: found on the scene object "NetworkService" or created there (made
    /// persistent) on first access. Null once the session has been destroyed.
    /// </summary>
    public static NetworkService? Instance
    {
        get
        {
            if (_isQuitting) return null;
            if (!IsAlive(_instance))
            {
                var so = SceneObject.Find(ObjectName) ?? new SceneObject(ObjectName);
                DontDestroyOnLoad(so);
                _instance = so.GetComponent<NetworkService>() ?? so.AddComponent<NetworkService>();
            }
            return _instance;
        }
    }

    protected override void Update() => Watch(Time.FrameCount);

    protected override void OnDestroy()
    {
        Shutdown();
        if (ReferenceEquals(_instance, this)) _isQuitting = true;
    }
}
