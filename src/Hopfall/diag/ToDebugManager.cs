using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// Short on-screen notes ("金币不足"), at most three at once, stacked newest on top; a fourth
/// reuses the oldest. The notes live under the scene's "Canvas" (or a holder of their own when the
/// scene has none) and are made anew after that canvas went with its scene.
/// </summary>
public class ToDebugManager : Singleton<ToDebugManager>
{
    public const int BaseOrder = 1000;

    public Queue<ToDebugView> viewQueue = new();
    public int queueLength = 3;
    public int length;
    public int order = BaseOrder;
    public GameObject? canvas;
    public GameObject? view;
    public Action? action;

    ToDebugManager() { }

    public void ShowString(string str, LogType logType, Action? action) => ShowString(str, true, logType, action);

    public void ShowString(string str, bool log, LogType logType, Action? action)
    {
        this.action = action;
        if (log)
        {
            switch (logType)
            {
                case LogType.Error: Debug.LogError(str); break;
                case LogType.Warnning: Debug.LogWarning(str); break;
                case LogType.Log: Debug.Log(str); break;
            }
        }
        if (!EnsureCanvas()) return;
        ToDebugView? note;
        if (viewQueue.Count >= queueLength) note = viewQueue.Dequeue();
        else
        {
            ViewTemplates.RegisterAll();
            view ??= ResManager.Instance.Load(UIManager.ViewPath, "ToDebugView", true) as GameObject;
            if (!view.IsAlive()) return;
            var copy = EngineObject.Instantiate(view!, canvas.transform);
            note = copy.GetComponent<ToDebugView>();
            if (note == null)
            {
                Debug.LogError("ToDebugView 模板缺少 ToDebugView 组件");
                EngineObject.Destroy(copy);
                return;
            }
        }
        viewQueue.Enqueue(note);
        order += 1;
        length = Math.Min(length + 1, queueLength);
        note.InitView(str, order, OnNoteHidden, action);
    }

    void OnNoteHidden(ToDebugView note)
    {
        if (length == 1) order = BaseOrder;
        length = Math.Max(0, length - 1);
    }

    /// <summary>The canvas of the current scene; the notes of an unloaded scene are gone and are not reused.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(canvas))]
    bool EnsureCanvas()
    {
        if (!Hopfall.Engine.Engine.HasCurrent) return false;
        if (canvas.IsAlive()) return true;
        viewQueue.Clear();
        length = 0;
        order = BaseOrder;
        canvas = GameObject.Find("Canvas");
        if (canvas == null)
        {
            canvas = new GameObject("ToDebugCanvas");
            EngineObject.DontDestroyOnLoad(canvas);
        }
        return true;
    }
}
