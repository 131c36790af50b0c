using SongGuess.ClipSynth;

namespace SongGuess.Server.Song;

/// <summary>The catalogue a fresh data folder starts with: tunes from our own clip synthesizer.</summary>
internal static class DefaultCatalogue
{
    public static void Generate(string directory, int songsPerType) =>
        Catalogue.Write(directory, songsPerType, SongRules.TypeCount);
}
