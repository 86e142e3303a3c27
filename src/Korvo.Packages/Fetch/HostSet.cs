namespace Korvo.Packages.Fetch;

/// <summary>
/// The default host and the fallback host of a package. Each request tries the host that last
/// worked first and the other one when it fails, so a dead default host costs one failure only.
/// </summary>
internal sealed class HostSet
{
    private readonly Uri[] _hosts;
    private int _preferred;

    public HostSet(string defaultHost, string fallbackHost)
    {
        var hosts = new List<Uri> { ParseBase(defaultHost, "default host") };
        if (!string.IsNullOrEmpty(fallbackHost))
        {
            var fallback = ParseBase(fallbackHost, "fallback host");
            if (fallback != hosts[0]) hosts.Add(fallback);
        }
        _hosts = hosts.ToArray();
    }

    /// <summary>Runs <paramref name="attempt"/> against each host in turn until one succeeds.</summary>
    public async Task<T> FirstAsync<T>(Func<Uri, Task<T>> attempt)
    {
        int first = Volatile.Read(ref _preferred);
        List<string>? errors = null; // made on the first failure only: most requests succeed at once
        bool retryable = true, notFound = false, badReply = true;
        TimeSpan? retryAfter = null;
        for (int i = 0; i < _hosts.Length; i++)
        {
            int index = (first + i) % _hosts.Length;
            try
            {
                T result = await attempt(_hosts[index]).ConfigureAwait(false);
                Volatile.Write(ref _preferred, index);
                return result;
            }
            catch (FetchException e)
            {
                (errors ??= []).Add(e.Message);
                retryable &= e.Retryable; // a host that answered for good (a 404) is not asked again because the other is down
                notFound |= e.NotFound;
                badReply &= e.BadReply; // one host that did not answer makes it an outage
                if (e.RetryAfter > (retryAfter ?? TimeSpan.MinValue)) retryAfter = e.RetryAfter;
            }
        }
        throw new FetchException(string.Join("; ", errors!), retryable, notFound: notFound, retryAfter: retryAfter, badReply: badReply);
    }

    private static Uri ParseBase(string url, string what)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"{what} '{url}' is not an http or https URL");
        // Relative file names resolve below the base only when it ends with '/'.
        return uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
    }
}
