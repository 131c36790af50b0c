/*
 * Shows native toasts through a plug-in object that is looked up when the scope's instance is
 * built and reused for later tips.
 */
namespace SongGuess.Game.Platform;

/// <summary>Native toast tips for the reward screens.</summary>
public sealed class Red2AndroidUtils
{
    public readonly string javaClassStr = PluginClasses.AndroidUtils;
    public readonly string javaActiveStr = PluginClasses.GetInstance;
    public readonly IPluginObject javaClass;
    public readonly IPluginObject javaActive;

    Red2AndroidUtils(IPluginBridge bridge)
    {
        javaClass = bridge.FindClass(javaClassStr);
        // Null becomes a PluginException here, as does a result of another type inside Call, so
        // javaActive is never null.
        javaActive = javaClass.Call<IPluginObject>(javaActiveStr)
            ?? throw new PluginException(javaClassStr + " handed out no instance");
    }

    /// <summary>
    /// PlatformServices must be installed before first use, since its required members stop it
    /// being made on demand.
    /// </summary>
    public static Red2AndroidUtils Instace =>
        SingletonScope.Current.GetOrCreate(() => new Red2AndroidUtils(PlatformServices.Instance.Plugin));

    /// <summary>A native toast; <paramref name="type"/> goes to the plug-in unchanged.</summary>
    public void ShowTips(string s, int type) => javaActive.Call("ShowTips", s, type);
}
