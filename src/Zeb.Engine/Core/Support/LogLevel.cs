/*
 * Severities rise in declaration order, which the level filters compare numerically.
 */
using System.Text;

namespace Zeb.Engine.Core;

public enum LogLevel { Debug, Info, Warning, Error }
