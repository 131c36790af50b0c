using SongGuess.Engine.Core;
using SongGuess.Engine.Logging;
using SongGuess.Engine.Storage;
using SongGuess.Game.UIFramework.Gallery;

namespace SongGuess.Desktop.Platform;

/// <summary>The demonstration scenes of "--scene": pieces of the game shown on their own, for a look or a screenshot.</summary>
public static class DemoScenes
{
    public static void Build(string name, GameHost host, FileRoots files, IPreferences preferences, Logger log)
    {
        var game = Game.Shell.GameComposition.Install(host, preferences, files);
        switch (name)
        {
            case "gallery":
                FrameworkGallery.Show(host);
                break;
            case "plugins":
                PluginGallery.Show(host, files, preferences, log, PluginGallery.Opening.RatingPrompt);
                break;
            case "wechat":
                PluginGallery.Show(host, files, preferences, log, PluginGallery.Opening.WeChatSheet);
                break;
            case var settle when Game.Settle.SettleGallery.Screens.Contains(settle):
                Game.Settle.SettleGallery.Show(game, settle);
                break;
            default:
                throw new ArgumentException("no demonstration scene " + name, nameof(name));
        }
        log.Info("Showing the demonstration scene " + name);
    }
}
