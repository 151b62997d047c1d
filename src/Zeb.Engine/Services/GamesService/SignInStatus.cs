/*
 * Handed to the Authenticate callback; StoreGamesService supplies Success or InternalError.
 */
namespace Zeb.Engine.Services;

public enum SignInStatus { Success, Canceled, NetworkError, InternalError }
