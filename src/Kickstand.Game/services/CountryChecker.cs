using System.Collections;
using System.Net;
using System.Text;
using Kickstand.Engine;

namespace CountryCheck
{
    /// <summary>
    /// Finds the player's country once per process with a GET of "&lt;countryUrl&gt;/country" (the address
    /// in services.json: https, or plain http to this machine for tests). The flag picks the banner and
    /// MREC provider: the mediation SDK when set, the second ad SDK otherwise. Only a two-letter answer
    /// counts, the body is read up to a small cap and the request gives up after a few seconds; any other
    /// outcome leaves the flag false with a one-line reason.
    /// </summary>
    public class CountryChecker : Behaviour
    {
        public const string CountryPath = "/country";
        public const int MaxAnswerBytes = 64;
        public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);
        /// <summary>How long the lookup waits for its whole answer.</summary>
        public static TimeSpan Timeout = DefaultTimeout;

        public static bool russiaCountry;

        static readonly HttpClient http = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

        static CountryChecker() => StaticState.Register(ResetForTests);

        public static void ResetForTests()
        {
            russiaCountry = false;
            Timeout = DefaultTimeout;
        }

        protected override void Created()
        {
            var address = CountryAddress(ServiceAddresses.Load(App.DataDir));
            if (address == null)
                return;
            StartRoutine(GetCountryFromIP(address));
        }

        /// <summary>The lookup's address, or null (logged) when none is set or it is neither https nor this machine.</summary>
        public static Uri? CountryAddress(ServiceAddresses addresses)
        {
            var baseUri = addresses.Address(ServiceAddresses.CountryUrl);
            if (baseUri == null)
            {
                Log.Info("Country lookup: no countryUrl in " + ServiceAddresses.FileName + "; not asked, banners go through the second ad SDK");
                return null;
            }
            if (baseUri.Scheme != Uri.UriSchemeHttps && !baseUri.IsLoopback)
            {
                Log.Warning("Country lookup: countryUrl must be https (plain http only to this machine); not asked");
                return null;
            }
            return new Uri(baseUri.GetLeftPart(UriPartial.Path).TrimEnd('/') + CountryPath);
        }

        public IEnumerator GetCountryFromIP(Uri address)
        {
            var lookup = Fetch(address);
            yield return new WaitUntil(() => lookup.IsCompleted);
            var (code, error) = lookup.Result;
            if (error != null)
            {
                Log.Warning("Error fetching country: " + error);
                yield break;
            }
            Log.Info("Current country: " + code);
            if (code == "RU")
            {
                russiaCountry = true;
                Log.Info("My country is Russia");
            }
            else
            {
                Log.Info("My country is not Russia");
            }
        }

        /// <summary>The trimmed two-letter answer, or a short reason why there is none. Never throws.</summary>
        public static async Task<(string? Code, string? Error)> Fetch(Uri address)
        {
            using var cts = new CancellationTokenSource(Timeout);
            try
            {
                using var response = await http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                if (response.StatusCode != HttpStatusCode.OK)
                    return (null, "HTTP " + (int)response.StatusCode);
                await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
                var buffer = new byte[MaxAnswerBytes + 1];
                int read = 0, n;
                while (read < buffer.Length && (n = await body.ReadAsync(buffer.AsMemory(read), cts.Token).ConfigureAwait(false)) > 0)
                    read += n;
                if (read > MaxAnswerBytes)
                    return (null, $"the answer is longer than {MaxAnswerBytes} bytes");
                return Parse(Encoding.ASCII.GetString(buffer, 0, read));
            }
            catch (OperationCanceledException)
            {
                return (null, $"no answer within {Timeout.TotalSeconds:0} s");
            }
            catch (HttpRequestException e)
            {
                return (null, e.HttpRequestError.ToString());
            }
            catch (Exception e) when (e is IOException or InvalidOperationException)
            {
                return (null, e.GetType().Name);
            }
        }

        /// <summary>Two ASCII letters once surrounding white space is removed, else a reason.</summary>
        public static (string? Code, string? Error) Parse(string text)
        {
            string t = text.Trim();
            if (t.Length == 0)
                return (null, "an empty answer");
            if (t.Length != 2 || !char.IsAsciiLetter(t[0]) || !char.IsAsciiLetter(t[1]))
                return (null, $"not a two-letter country code ({t.Length} characters)");
            return (t, null);
        }
    }
}
