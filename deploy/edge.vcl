vcl 4.1;

# A caching edge in front of one origin that serves packages ("korvo-pack serve", or any server with its
# Cache-Control rules). Every rule is explained in docs/publishing.md, "The edge's configuration".

import std;

backend origin {
    .host = "127.0.0.1";
    .port = "7888";
    .first_byte_timeout = 60s;
    .between_bytes_timeout = 60s;
    # Asked every second, so the edge knows within about two seconds that the origin is down, and that it is back.
    .probe = {
        .url = "/api/gm/sys/versions";
        .interval = 1s;
        .timeout = 1s;
        .window = 3;
        .threshold = 2;
        .initial = 2;
    }
}

sub vcl_recv {
    # Clients before the plain stamp address asked for package.stamp?t={ticks}: one copy answers them all.
    if (req.url ~ "/package\.stamp\?") {
        set req.url = regsub(req.url, "\?.*$", "");
    }
    # While the origin answers, a copy past its time is served for at most a second while it is fetched anew;
    # while the origin is down, for as long as the copy's grace.
    if (std.healthy(req.backend_hint)) {
        set req.grace = 1s;
    }
}

sub vcl_backend_response {
    # The pointers that move, the stamp and the roots (a next root's 404 too): fresh for 5 s, so a new version or
    # root reaches players within seconds, then kept a day for an outage. The stamp's own expiry bounds a freeze.
    if (bereq.url ~ "/(package\.stamp|root-[0-9]+\.json)$" && (beresp.status == 200 || beresp.status == 404)) {
        set beresp.ttl = 5s;
        set beresp.grace = 24h;
        return (deliver);
    }
    # A fault of the origin never replaces a copy that is only being fetched anew.
    if (beresp.status >= 500 && bereq.is_bgfetch) {
        return (abandon);
    }
}

sub vcl_backend_error {
    # Nor does an origin that cannot be reached.
    if (bereq.is_bgfetch) {
        return (abandon);
    }
}
