using System.Numerics;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Levels;

/// <summary>A rival man that always holds and never steers; its lean follows how far it is from the player.</summary>
public sealed class Enemy : ManHolder, IPlayer
{
    /// <summary>Looks of the rival, by material name; built into <see cref="materials"/> when the rival is made.</summary>
    public List<MaterialSlotSpec> materialSlots = [];

    [NonSerialized] public List<Material> materials = [];

    /// <summary>A material described in an asset.</summary>
    [Serializable]
    public sealed class MaterialSlotSpec
    {
        public string name = "Body";
        /// <summary>"#rrggbb" or "#rrggbbaa".</summary>
        public string baseColor = "#ffffff";
        public string emissionColor = "#000000";
        public float metallic;

        public Material ToMaterial() => MaterialSlot.Get(name, ParseColor(baseColor, ColorF.White), ParseColor(emissionColor, ColorF.Black), metallic);
    }

    /// <summary>A hex colour; <paramref name="fallback"/> (logged) when the text is not one.</summary>
    public static ColorF ParseColor(string? text, ColorF fallback)
    {
        var s = (text ?? "").Trim().TrimStart('#');
        if (s.Length is 6 or 8 && uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var hex))
        {
            if (s.Length == 6) hex = (hex << 8) | 0xFF;
            return new ColorF((hex >> 24) / 255f, ((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f);
        }
        Engine.Core.Log.Error($"Enemy: \"{Engine.Assets.AssetPaths.Printable(text)}\" is not a colour; {fallback} is used");
        return fallback;
    }


    public void ManualStart(IManLevel level, Template? manPrefab)
    {
        if (manPrefab == null) return;
        if (materials.Count == 0)
            foreach (var s in materialSlots)
                materials.Add(s.ToMaterial());
        man = ManStarter.Create(this, manPrefab, level, materials, null);
    }

    /// <summary>e^(−d·factor), d = how far the rival is ahead of the player along the road.</summary>
    public static float CalcTiltMultiplier(Quaternion roadPose, Vector3 rival, Vector3 player, float speedControlFactor)
    {
        var f = roadPose.Rotate(Vec.Forward);
        float d = Vector3.Dot(f, rival - player);
        return MathF.Exp(-d * speedControlFactor);
    }

    public void ManualFixedUpdate(float deltaTime, Quaternion roadPose, Vector3 roadCenter, float goalHeightForDeathCheck, IPlayer player, float speedControlFactor)
    {
        if (man == null) return;
        man.SetTiltMultiplier(CalcTiltMultiplier(roadPose, CenterPosition, player.CenterPosition, speedControlFactor));
        man.ManualFixedUpdate(deltaTime, true, 0, 0, roadPose, roadCenter, goalHeightForDeathCheck);
    }

    public void ManualUpdate(float deltaTime, Node? cameraTransform) => man?.ManualUpdate(deltaTime, cameraTransform);

    public void Warp(Vector3 p, Quaternion pose) => man?.Warp(p, pose);

    public void Die(Man.CauseOfDeath cause) => man?.Die(cause);
}
