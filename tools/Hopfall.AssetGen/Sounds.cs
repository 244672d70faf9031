namespace Hopfall.AssetGen;

static class Sounds
{
    public static void WriteAll(string resources) { }
}
