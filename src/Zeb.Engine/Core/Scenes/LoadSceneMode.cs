/*
 * Chooses whether a load replaces the listed scenes or joins them.
 */
using System.Reflection;

namespace Zeb.Engine.Core;

public enum LoadSceneMode { Single, Additive }
