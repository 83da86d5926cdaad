using Kickstand.Engine;

namespace RKAdmobOpenAds
{
    /// <summary>The second SDK's app-open launcher: it survives scene loads and loads nothing.</summary>
    public class AppOpenAdLauncher : GenericSingletonClass<AppOpenAdLauncher>
    {
        protected override void Activated() => SceneObject.KeepAcrossLoads(SceneObject);

        protected override void Started()
        {
        }

        public void LoadAd()
        {
        }
    }
}
