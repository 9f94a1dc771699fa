namespace MotoFlip;

// Every name the game matches by text lives here, once. The texts are fixed by saved files, level
// files and the analytics the game has always written: change a constant's name freely, never its
// value.

/// <summary>The saved keys (prefs.json). A missing key reads 0.</summary>
public static class Keys
{
    public const string TotalCoins = "totalcoins";
    /// <summary>The mode last opened in the menu: 1 Island, 2 Desert, 3 arena, 4 the records panel; 0 before any.</summary>
    public const string Mode = "mode";
    public const string LevelMode1 = "levelmode1";
    public const string LevelMode2 = "levelmode2";
    public const string LevelMode3 = "levelmode3";
    /// <summary>Progress markers: the index of the first level of the mode not yet completed.</summary>
    public const string LevelCompleteMode1 = "level_complete_mode1";
    public const string LevelCompleteMode2 = "level_complete_mode2";
    /// <summary>The selected bike, 0 the free one.</summary>
    public const string Bike = "bike";
    /// <summary>Bike 1 and bike 2 are owned.</summary>
    public const string Car2 = "Car2", Car3 = "Car3";
    /// <summary>Helmet colours 2 to 5 are owned (colour 1 is free and has no key).</summary>
    public const string Helmet1 = "helmet1", Helmet2 = "helmet2", Helmet3 = "helmet3", Helmet4 = "helmet4";
    /// <summary>Rider skins 2 to 5 are owned (skin 1 is free and has no key).</summary>
    public const string BikerSkin1 = "biker_s1", BikerSkin2 = "biker_s2", BikerSkin3 = "biker_s3", BikerSkin4 = "biker_s4";
    /// <summary>
    /// The helmet colour and the rider skin last applied in the garage, as the number less one
    /// (0 to 4): so a missing key, 0, is the free colour 1 and the free skin 1. Only an owned
    /// choice is written; the runs and the next start dress every rider from them.
    /// </summary>
    public const string HelmetColor = "helmet_color", BikerSkin = "biker_skin";
    public const string Volume = "volume";
    /// <summary>The engines' and the effects' own volumes, 0 to 1, under the master "volume" (1 until first set).</summary>
    public const string EngineVolume = "engine_volume", EffectsVolume = "effects_volume";
    /// <summary>1 while the mute key has the sound off.</summary>
    public const string Muted = "muted";
    /// <summary>First-run marker: the volume has been seeded.</summary>
    public const string Start = "start";
    /// <summary>One-time link rewards granted.</summary>
    public const string Facebook = "fb", Twitter = "tw", YouTube = "yt", Share = "shar";
    /// <summary>Level-skip bookkeeping.</summary>
    public const string Level = "level", LevelComplete = "level_complete";
    /// <summary>The bike gallery's choice of a shipped level to ride instead of its test track: 1, 2, ... through the island's levels, then the desert's; 0 the test track.</summary>
    public const string GalleryLevel = "gallery-level";
    /// <summary>1 when the player has switched the best run's ghost off (a missing key, 0, rides with it).</summary>
    public const string GhostOff = "ghost_off";

    /// <summary>The ownership key of helmet colour 2 to 5 ("helmet1" to "helmet4"); null for the free colour 1 and for numbers out of range.</summary>
    public static string? HelmetOwned(int colour) => colour switch { 2 => Helmet1, 3 => Helmet2, 4 => Helmet3, 5 => Helmet4, _ => null };

    /// <summary>The ownership key of rider skin 2 to 5 ("biker_s1" to "biker_s4"); null for the free skin 1 and for numbers out of range.</summary>
    public static string? BikerSkinOwned(int skin) => skin switch { 2 => BikerSkin1, 3 => BikerSkin2, 4 => BikerSkin3, 5 => BikerSkin4, _ => null };

    /// <summary>The level key of mode 1 or 2 (null for the other modes).</summary>
    public static string? LevelOfMode(int mode) => mode switch { 1 => LevelMode1, 2 => LevelMode2, _ => null };

    /// <summary>The progress marker of mode 1 or 2 (null for the other modes).</summary>
    public static string? ProgressOfMode(int mode) => mode switch { 1 => LevelCompleteMode1, 2 => LevelCompleteMode2, _ => null };
}

/// <summary>The game's own command-line switches.</summary>
public static class CommandLine
{
    /// <summary>The bike rides itself in gameplay scenes (and the bike gallery).</summary>
    public const string Autopilot = "--autopilot";
}

/// <summary>The tags of track pieces and bike parts that the bike's sensors and the run look for.</summary>
public static class Tags
{
    public const string Ground = "Ground", Finish = "Finish", Water = "water", Checkpoint = "CP", Round = "round",
        Bomb = "bomb", Container = "container", Anim = "anim", BikePath = "BikePath", Particle = "partical";
}

/// <summary>The names of the game's own physics layers.</summary>
public static class LayerNames
{
    public const string Motorcycle = "Motorcycle", Ragdoll = "Ragdoll";
}

/// <summary>The game's own physics layers, on the platform's free layers; <see cref="Register"/> names them.</summary>
public static class GameLayers
{
    /// <summary>The bike's colliders.</summary>
    public const int Motorcycle = Platform.Physics.PhysicsLayers.FirstFree;
    /// <summary>The rider's ragdoll parts.</summary>
    public const int Ragdoll = Motorcycle + 1;

    /// <summary>Names the layers with the platform (at start-up; again is harmless).</summary>
    public static void Register()
    {
        Platform.Physics.PhysicsLayers.SetName(Motorcycle, LayerNames.Motorcycle);
        Platform.Physics.PhysicsLayers.SetName(Ragdoll, LayerNames.Ragdoll);
    }
}

/// <summary>
/// The actions the player can bind to keys and pad buttons, by the names the settings file keeps
/// them under (fixed: a saved binding is found by its action's name).
/// </summary>
public static class Actions
{
    public const string Throttle = "throttle", Brake = "brake", LeanBack = "lean_back", LeanForward = "lean_forward";
    public const string Boost = "boost", Jump = "jump", Pause = "pause", Restart = "restart", Mute = "mute";
}

/// <summary>The sound channels of the mixer, each with its own slider in the settings.</summary>
public static class SoundChannels
{
    public const int Effects = 0, Engine = 1;
}
