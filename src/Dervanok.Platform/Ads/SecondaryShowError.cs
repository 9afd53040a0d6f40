/*
 * Reasons given to OnShowFailure; Unknown comes first, so it is the default value.
 */
namespace Dervanok.Platform.Ads;

public enum SecondaryShowError
{
    Unknown,
    NotInitialized,
    NotReady,
    AlreadyShowing,
    InvalidArgument,
    NoConnection,
    InternalError,
}
