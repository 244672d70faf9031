namespace Hopfall.Engine;

/// <summary>
/// Hears that an object changed in a way that may move what is laid out around it: a rect, a parent,
/// an active or enabled state, a component added or gone. The objects only raise the notice; a module
/// that cares (the UI's layout) listens, so the object core knows nothing of it.
/// </summary>
internal interface IChangeListener
{
    void OnChanged(Transform t, bool moved);
}
