namespace Hopfall;

/// <summary>Keeps the object that carries it (its whole root) alive across scene loads.</summary>
public class DontDestroy : SingletonOfMono<DontDestroy>
{
    protected override void Start() => DontDestroyOnLoad(gameObject);
}
