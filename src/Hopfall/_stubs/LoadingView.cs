using Hopfall.Engine;
using Hopfall.Engine.Scenes;

namespace Hopfall;

/// <summary>Stand-in: gives the go-ahead as soon as the load holds at 0.9.</summary>
public class LoadingView : SingletonOfMono<LoadingView>
{
    public SceneLoadOperation asyneLoad;

    protected override void Update()
    {
        if (asyneLoad != null && asyneLoad.progress >= 0.9f) SceneLoadManager.Instance.canLoad = true;
    }
}
