using System.Collections.Concurrent;

namespace Dervanok.Platform.Web;

/// <summary>Starts web transfers. Implementations complete requests through <see cref="WebRequest.Complete"/>.</summary>
public interface IWebClient
{
    /// <summary>Starts a GET whose body is read as text.</summary>
    void StartGet(WebRequest request);

    /// <summary>Starts a POST of <see cref="WebRequest.Form"/>, URL-encoded as UTF-8 in the given order.</summary>
    void StartPostForm(WebRequest request);

    /// <summary>Starts a GET whose body is decoded as a picture; bytes that are no picture give a data-processing error.</summary>
    void StartGetPicture(WebRequest request);
}
