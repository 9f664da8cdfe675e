namespace Orvane.HyperCasual;

public partial class SystemService
{
    /// <summary>One render-pipeline quality candidate: its shadow map and the values applied with it.</summary>
    public sealed class UrpAsset
    {
        public string name = "";
        public int mainLightShadowmapResolution = 1024;
        public int msaaSampleCount = 1;
        public int shadowCascadeCount = 1;
        public float shadowDistance = 64;
        public float renderScale = 1;

        public UrpAsset() { }

        public UrpAsset(string name, int shadowmapResolution)
        {
            this.name = name;
            mainLightShadowmapResolution = shadowmapResolution;
        }
    }

    /// <summary>How quality management scores, steps and applies the render density, multisampling and cascades.</summary>
    public sealed class ResolutionSettings
    {
        public List<UrpAsset> urpAssets = DefaultAssets();
        public float defaultUrpDpi = SaveData.DefaultUrpDpi;
        public float resolutionPremium = 0.25f;
        public float shadowDistanceCasceded = 256;
        public float shadowDistanceNonCasceded = 64;
        public int minVmin = 480;
        public bool shadowCascadeEnabled;
        public float resolutionUpdateTimeThreshold = 8;
        public float fpsResoRatioUpdate = 0.5f;
        public float resoScorePower = 64;
        public float resoScoreMsaaPower = 0.125f;
        public float resoScoreCascadeFactor = 1.05f;

        /// <summary>
        /// The shipped candidates: a shadow map a little larger than the longest side drawn, at most 2048 (a larger
        /// map costs software GL more than it shows; a 4096 one took a frame's worth by itself).
        /// </summary>
        public static List<UrpAsset> DefaultAssets() =>
        [
            new UrpAsset("Low", 512),
            new UrpAsset("Medium", 1024),
            new UrpAsset("High", 2048),
        ];
    }
}
