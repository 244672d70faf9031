namespace Hopfall;

/// <summary>Stand-in: the scene loader's go-ahead flag.</summary>
public class SceneLoadManager : SingletonOfMono<SceneLoadManager>
{
    public bool canLoad;
}
