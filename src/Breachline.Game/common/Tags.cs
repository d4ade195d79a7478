/*
 * Gives tag strings one shared spelling as compile-time constants; a tag set on an object under
 * any other spelling will not equal them.
 */
namespace Breachline.Game.Common;

/// <summary>Object tags the game tests.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string DownedPlayer = "DownedPlayer";
    /// <summary>
    /// Lower-case, unlike the other enemy tags; C# string equality is case-sensitive, so "Enemy"
    /// does not equal it.
    /// </summary>
    public const string Enemy = "enemy";
    /// <summary>
    /// Shares its text with Layers.Wall, as Player and Glass do with theirs, but an object's tag
    /// and layer are set separately.
    /// </summary>
    public const string Wall = "Wall";
    public const string UnPenetrable = "UnPenetrable";
    public const string Penetrable = "Penetrable";
    public const string EnemyShield = "EnemyShield";
    public const string EnemyCollider = "EnemyCollider";
    public const string EnemyHeadCollider = "EnemyHeadCollider";
    public const string EnemyDeathCollider = "EnemyDeathCollider";
    public const string EnemyCam = "EnemyCam";
    public const string Mine = "Mine";
    public const string MineString = "MineString";
    public const string Minicam = "Minicam";
    public const string LampTrap = "LampTrap";
    public const string Glass = "Glass";
    /// <summary>
    /// BreakableWall.ThrowShards puts this on each loose shard, together with layer 14
    /// (Layers.Debris).
    /// </summary>
    public const string Fragments = "Fragments";
    public const string RiotShield = "RiotShield";
    public const string MainCamera = "MainCamera";

    public const string CanvasHp = "canvas_hp";
    public const string CanvasAnim = "canvas_anim";
    public const string CanvasMag = "canvas_mag";
    public const string CanvasCrosshair = "canvas_crosshair";
    public const string CanvasScope = "canvas_scope";
}
