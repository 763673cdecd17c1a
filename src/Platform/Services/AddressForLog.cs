namespace Splashfield.Platform.Services;

/// <summary>Addresses as they may appear in messages: without user name, password, query or fragment, where keys and tokens travel.</summary>
public static class AddressForLog
{
    public static string Of(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!address.IsAbsoluteUri) return "(a relative address)";
        var text = address.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);
        return address.Query.Length > 0 || address.Fragment.Length > 0 ? text + "?…" : text;
    }
}
