// The game's two bottom folders, used throughout.
global using Tavren.Common;
global using Tavren.Rules;
