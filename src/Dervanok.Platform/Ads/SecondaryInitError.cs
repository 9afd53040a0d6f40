/*
 * Reasons given to OnInitializationFailed; the scripted SDK's automatic failure uses NetworkError.
 */
namespace Dervanok.Platform.Ads;

public enum SecondaryInitError
{
    Unknown,
    InternalError,
    InvalidArgument,
    NetworkError,
}
