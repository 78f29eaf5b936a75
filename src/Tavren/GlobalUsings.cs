// The two bottom folders are used everywhere: the helpers every layer shares and the play's own words.
global using Tavren.Common;
global using Tavren.Rules;
