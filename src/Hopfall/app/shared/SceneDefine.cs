namespace Hopfall;

/// <summary>The scene names; the shop scene exists by name only.</summary>
public static class SceneDefine
{
    public const string LoginScene = "00.LoginScene";
    public const string MainScene = "01.MainScene";
    public const string GameScene = "02.GameScene";
    public const string ShopScene = "03.ShopScene";
}

/// <summary>Tags given to scene objects.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string Star = "Star";
    public const string Left = "Left";
    public const string Right = "Right";
    public const string Bottom = "Bottom";
    public const string Up = "Up";
    public const string Effect = "Effect";
    public const string Board = "Board";
}

/// <summary>Physics and render layers.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int UI = 5;
    public const int Player = 9;
    public const int Effect = 10;
    public const int Star = 11;
    public const int Board = 12;
    public const int FG = 13;
}
