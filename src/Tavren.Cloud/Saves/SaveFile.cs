namespace Tavren.Cloud.Saves;

/// <summary>The two files of a save.</summary>
internal enum SaveFile { GameFile, Cover }
