/*
 * Selects how LeaderboardDefinition.FormatValue writes a score; Number prints it plain.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Zeb.Engine.Core;

namespace Zeb.Engine.Services;

public enum LeaderboardFormat { Number, Distance, Time }
