/*
 * Reasons given to OnAdFailedToLoad; the scripted SDK's automatic failure uses NoFill.
 */
namespace Dervanok.Platform.Ads;

public enum SecondaryLoadError
{
    Unknown,
    InitializeFailed,
    InternalError,
    InvalidArgument,
    NoFill,
    NetworkError,
}
