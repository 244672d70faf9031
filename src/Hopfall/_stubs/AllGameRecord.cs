/*
 * Provides the event ids of the game's views as static properties that read as members of
 * AllGameRecord itself, through an extension block. Some ids are complete strings; those beginning
 * with Level_{0} are format templates that the caller must fill before sending. The text is what
 * the server stores and groups by, so changing an id splits its counts from those already
 * recorded.
 */
namespace Hopfall;

/// <summary>Stand-in for the event-id formats the level-start, result and pause views send.</summary>
public static class AllGameRecordScreenStub
{
    extension(AllGameRecord)
    {
        public static string Play_Start => "Play_Start";
        public static string Music_On => "Music_On";
        public static string Music_Off => "Music_Off";
        public static string Sound_On => "Sound_On";
        public static string Sound_Off => "Sound_Off";
        public static string PauseMusic_On => "PauseMusic_On";
        public static string PauseMusic_Off => "PauseMusic_Off";
        public static string PauseSound_On => "PauseSound_On";
        public static string PauseSound_Off => "PauseSound_Off";
        // The server's CountRecords looks for exactly this text to count quits per level, so both
        // places must change together. The id has no level slot, which is why the query groups by
        // the level snapshot instead.
        public static string Pause_Backtoindex => "Pause_Backtoindex";
        public static string Pause_Continue => "Pause_Continue";
        // A template for string.Format: with 12 it becomes Level_12_Victory_Appear. Each level
        // thus makes an event id of its own, and counts by event id come out per level.
        public static string Level_Victory_Appear => "Level_{0}_Victory_Appear";
        public static string Level_Victory_Claim => "Level_{0}_Victory_Claim";
        public static string Level_Victory_AdsClaim => "Level_{0}_Victory_AdsClaim";
        public static string Level_Victory_AdsImpression => "Level_{0}_Victory_AdsImpression";
        public static string Level_Failed_Outoftime_Coins_Click => "Level_{0}_Failed_Outoftime_Coins_Click";
        public static string Level_Failed_Outoftime_Ads_Click => "Level_{0}_Failed_Outoftime_Ads_Click";
        public static string Level_Failed_Outoftime_Ads_Play => "Level_{0}_Failed_Outoftime_Ads_Play";
        public static string Level_Failed_Outoftime_Ads_Impression => "Level_{0}_Failed_Outoftime_Ads_Impression";
        public static string Level_Failed_Tryagain_Click => "Level_{0}_Failed_Tryagain_Click";
        public static string Level_Failed_Tryagain_ItemDart_Click => "Level_{0}_Failed_Tryagain_ItemDart_Click";
        public static string Level_Failed_Tryagain_ItemBoom_Click => "Level_{0}_Failed_Tryagain_ItemBoom_Click";
        public static string Level_Failed_Tryagain_ItemLodestone_Click => "Level_{0}_Failed_Tryagain_ItemLodestone_Click";
        public static string Level_Failed_Tryagain_ItemDart_Selected => "Level_{0}_Failed_Tryagain_ItemDart_Selected";
        public static string Level_Failed_Tryagain_ItemBoom_Selected => "Level_{0}_Failed_Tryagain_ItemBoom_Selected";
        public static string Level_Failed_Tryagain_ItemLodestone_Selected => "Level_{0}_Failed_Tryagain_ItemLodestone_Selected";
        public static string Level_ItemDart_Click => "Level_{0}_ItemDart_Click";
        // The in-level ids spell this item Bomb while the try-again ids spell it Boom, so a search
        // over both needs both spellings.
        public static string Level_ItemBomb_Click => "Level_{0}_ItemBomb_Click";
        public static string Level_ItemLodestone_Click => "Level_{0}_ItemLodestone_Click";
        public static string Level_ItemDart_Selected => "Level_{0}_ItemDart_Selected";
        public static string Level_ItemBomb_Selected => "Level_{0}_ItemBomb_Selected";
        public static string Level_ItemLodestone_Selected => "Level_{0}_ItemLodestone_Selected";
    }
}
