using System.Text.Json;
using Base;

namespace Junction.Game.Levels;

/// <summary>One level as authored: its lanes in the order the sign visits them, its look and its tip.</summary>
/// <param name="Name">The level template's name.</param>
/// <param name="Kind">Which list it belongs to.</param>
/// <param name="LevelCount">The preparator's <c>levelCount</c>: as written, else the level's place in play (1 for the first tutorial, counting on through the main levels).</param>
/// <param name="Lanes">The lanes, in the sign's order (lanes driving from the start included).</param>
/// <param name="Theme">The look: ground, buildings, road lines.</param>
/// <param name="Seed">Seed of the scenery.</param>
/// <param name="Tip">One short line shown on the level's title card; empty for none.</param>
/// <param name="Source">The description file and the JSON path of the entry, for messages.</param>
/// <param name="Raw">The entry as written.</param>
public sealed record LevelDescription(string Name, LevelType Kind, int LevelCount, IReadOnlyList<LaneDescription> Lanes, string Theme, int Seed, string Tip, string Source, JsonElement Raw);
