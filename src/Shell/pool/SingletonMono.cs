// A component that exists once, on its own persistent scene object, created on first access.
using Corvane.Engine;


namespace Corvane.Shell.Pool;

public abstract class SingletonMono<T> : Behaviour where T : SingletonMono<T>, new()
{
    static T? _instance;

    static SingletonMono()
    {
        Corvane.Engine.World.ResetHooks += static () => _instance = null;
    }

    public static T Instance
    {
        get
        {
            if (_instance is null || _instance.IsDestroyed)
            {
                var go = new SceneObject(typeof(T).Name);
                go.Name = "PoolCache"; // the only singleton of this kind is the pool
                _instance = go.AddComponent<T>();
                DontDestroyOnLoad(go);
            }
            return _instance;
        }
    }
}
