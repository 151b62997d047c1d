/*
 * Playback state of a voice; a default value reads as Stopped.
 */
using Zeb.Engine.Core;

namespace Zeb.Engine.Audio;

public enum VoiceState { Stopped, Playing, Paused }
