/*
 * Result of saved-game calls; AuthenticationError answers those made before sign-in.
 */
namespace Zeb.Engine.Services;

public enum SavedGameStatus { Success, TimeoutError, InternalError, AuthenticationError, BadInputError }
