"""Drawing helpers for the UI art: smooth rounded shapes with gradients, bevels and soft shadows.

Everything is drawn at SS times the final size and scaled down, which gives clean anti-aliased
edges without any hand-made pixels.
"""

import math
import random

from PIL import Image, ImageChops, ImageDraw, ImageFilter, ImageFont

SS = 4


def hex_rgba(value):
    value = value.lstrip("#")
    if len(value) == 6:
        value += "ff"
    return tuple(int(value[i:i + 2], 16) for i in (0, 2, 4, 6))


def vertical_gradient(w, h, stops):
    """An RGBA image filled top to bottom through (position 0..1, colour) stops."""
    stops = [(p, hex_rgba(c)) for p, c in stops]
    column = Image.new("RGBA", (1, h))
    px = column.load()
    for y in range(h):
        t = y / max(1, h - 1)
        for (p0, c0), (p1, c1) in zip(stops, stops[1:]):
            if p0 <= t <= p1:
                k = 0 if p1 == p0 else (t - p0) / (p1 - p0)
                px[0, y] = tuple(round(a + (b - a) * k) for a, b in zip(c0, c1))
                break
        else:
            px[0, y] = stops[-1][1] if t > stops[-1][0] else stops[0][1]
    return column.resize((w, h), Image.NEAREST)


def rounded_mask(w, h, r, inset=0):
    mask = Image.new("L", (w, h), 0)
    ImageDraw.Draw(mask).rounded_rectangle((inset, inset, w - 1 - inset, h - 1 - inset), radius=max(0, r - inset), fill=255)
    return mask


def tinted(source, mask):
    """The source (an RGBA image or a colour) with its alpha multiplied by the mask."""
    if isinstance(source, str):
        source = Image.new("RGBA", mask.size, hex_rgba(source))
    out = source.copy()
    alpha = ImageChops.multiply(source.getchannel("A"), mask)
    out.putalpha(alpha)
    return out


def over(img, source, mask):
    """Composites the source, masked, over img (straight alpha, no dark fringes)."""
    return Image.alpha_composite(img, tinted(source, mask))


def drop_shadow(img, offset_y, blur, alpha):
    """A soft shadow of the image's own shape under it."""
    a = img.getchannel("A").point(lambda v: v * alpha // 255)
    a = ImageChops.offset(a, 0, offset_y).filter(ImageFilter.GaussianBlur(blur))
    return Image.alpha_composite(tinted("#000000", a), img)


def down(img, w, h):
    return img.resize((w, h), Image.LANCZOS)


def panel(w, h, r, pad, top, bottom, border, border_w, highlight=None, shadow_alpha=110):
    """A card: gradient face in a border with an inner top highlight, inset by pad for its soft shadow."""
    W, H, R, P, B = w * SS, h * SS, r * SS, pad * SS, border_w * SS
    face = Image.new("RGBA", (W, H), (0, 0, 0, 0))
    face = over(face, border, rounded_mask(W, H, R, P))
    face = over(face, vertical_gradient(W, H, [(0, top), (1, bottom)]), rounded_mask(W, H, R, P + B))
    if highlight:
        ring = Image.new("L", (W, H), 0)
        ImageDraw.Draw(ring).rounded_rectangle((P + B * 2, P + B * 2, W - 1 - P - B * 2, H - 1 - P - B * 2),
                                               radius=max(0, R - B * 2), outline=255, width=max(SS, B // 2))
        face = over(face, highlight, ring)
    face = down(face, w, h)
    return drop_shadow(face, max(2, pad // 3), max(2, pad / 2.5), shadow_alpha) if pad else face


def button(w, h, r, pad, top, bottom, edge, rim, gloss=True):
    """A raised button: a darker base edge under a gradient cap, a light rim and a gloss band."""
    W, H, R, P = w * SS, h * SS, r * SS, pad * SS
    depth = 8 * SS
    img = Image.new("RGBA", (W, H), (0, 0, 0, 0))
    img = over(img, edge, rounded_mask(W, H, R, P))
    cap = Image.new("L", (W, H), 0)
    ImageDraw.Draw(cap).rounded_rectangle((P, P, W - 1 - P, H - 1 - P - depth), radius=R, fill=255)
    img = over(img, vertical_gradient(W, H, [(0, top), (0.85, bottom), (1, bottom)]), cap)
    ring = Image.new("L", (W, H), 0)
    ImageDraw.Draw(ring).rounded_rectangle((P + SS * 2, P + SS * 2, W - 1 - P - SS * 2, H - 1 - P - depth - SS * 2),
                                           radius=R - SS * 2, outline=255, width=SS * 3)
    img = over(img, rim, ring)
    if gloss:
        band = (H - 2 * P - depth) * 0.42
        gm = Image.new("L", (W, H), 0)
        ImageDraw.Draw(gm).rounded_rectangle((P + SS * 10, P + SS * 6, W - 1 - P - SS * 10, P + SS * 6 + band), radius=R - SS * 8, fill=80)
        img = over(img, "#ffffff", gm)
    return drop_shadow(down(img, w, h), 4, 4, 90)


def circle_button(size, top, bottom, edge, rim, glyph_color):
    """A round button with a cross, as used to close windows."""
    S = size * SS
    p = 6 * SS
    depth = 6 * SS
    img = Image.new("RGBA", (S, S), (0, 0, 0, 0))
    m = Image.new("L", (S, S), 0)
    ImageDraw.Draw(m).ellipse((p, p, S - 1 - p, S - 1 - p), fill=255)
    img = over(img, edge, m)
    m = Image.new("L", (S, S), 0)
    ImageDraw.Draw(m).ellipse((p, p, S - 1 - p, S - 1 - p - depth), fill=255)
    img = over(img, vertical_gradient(S, S, [(0, top), (1, bottom)]), m)
    m = Image.new("L", (S, S), 0)
    ImageDraw.Draw(m).ellipse((p + 3 * SS, p + 3 * SS, S - 1 - p - 3 * SS, S - 1 - p - depth - 3 * SS), outline=255, width=3 * SS)
    img = over(img, rim, m)
    c = S / 2
    cy = c - depth / 2
    arm = S * 0.17
    width = int(S * 0.09)
    m = Image.new("L", (S, S), 0)
    d = ImageDraw.Draw(m)
    d.line((c - arm, cy - arm, c + arm, cy + arm), fill=255, width=width)
    d.line((c - arm, cy + arm, c + arm, cy - arm), fill=255, width=width)
    for x, y in ((c - arm, cy - arm), (c + arm, cy + arm), (c - arm, cy + arm), (c + arm, cy - arm)):
        d.ellipse((x - width / 2, y - width / 2, x + width / 2, y + width / 2), fill=255)
    img = over(img, glyph_color, m)
    return drop_shadow(down(img, size, size), 3, 3, 100)


def ribbon(w, h, top, bottom, edge, tail):
    """A title banner: a rounded band with folded tails at both ends."""
    W, H = w * SS, h * SS
    tw = 46 * SS
    drop = 16 * SS
    img = Image.new("RGBA", (W, H), (0, 0, 0, 0))
    m = Image.new("L", (W, H), 0)
    d = ImageDraw.Draw(m)
    d.polygon([(tw, drop), (tw, H - 1), (0, H - 1 - drop + 6 * SS), (18 * SS, (H + drop) // 2), (0, drop + 6 * SS)], fill=255)
    x0 = W - tw - 1
    d.polygon([(x0, drop), (x0, H - 1), (x0 + tw, H - 1 - drop + 6 * SS), (x0 + tw - 18 * SS, (H + drop) // 2), (x0 + tw, drop + 6 * SS)], fill=255)
    img = over(img, tail, m)
    m = Image.new("L", (W, H), 0)
    ImageDraw.Draw(m).rounded_rectangle((tw - 14 * SS, 0, W - tw + 14 * SS, H - drop), radius=24 * SS, fill=255)
    img = over(img, edge, m)
    m = Image.new("L", (W, H), 0)
    ImageDraw.Draw(m).rounded_rectangle((tw - 14 * SS, 0, W - tw + 14 * SS, H - drop - 7 * SS), radius=24 * SS, fill=255)
    img = over(img, vertical_gradient(W, H, [(0, top), (1, bottom)]), m)
    m = Image.new("L", (W, H), 0)
    ImageDraw.Draw(m).rounded_rectangle((tw - 8 * SS, 6 * SS, W - tw + 8 * SS, H - drop - 13 * SS), radius=18 * SS, outline=110, width=3 * SS)
    img = over(img, "#ffffff", m)
    return drop_shadow(down(img, w, h), 4, 4, 80)


def dot(size, color):
    S = size * SS
    m = Image.new("L", (S, S), 0)
    ImageDraw.Draw(m).ellipse((SS, SS, S - 1 - SS, S - 1 - SS), fill=255)
    return down(tinted(color, m), size, size)


def login_background(w, h, seed=7):
    """Night sky over layered hills, a warm glow on the horizon, stars and a moon."""
    rnd = random.Random(seed)
    img = vertical_gradient(w, h, [(0, "#0b1333"), (0.35, "#23306e"), (0.58, "#5b4a9a"), (0.7, "#e58a6b"), (0.74, "#f3b27a"), (1, "#1a1536")])
    d = ImageDraw.Draw(img, "RGBA")
    for _ in range(260):
        x, y = rnd.uniform(0, w), h * 0.55 * rnd.random() ** 1.4
        r = rnd.choice((1, 1, 1.5, 2, 2.5))
        a = int(rnd.uniform(90, 255) * (1 - y / (h * 0.6)))
        d.ellipse((x - r, y - r, x + r, y + r), fill=(255, 255, 240, max(0, a)))

    def soft(box, color, blur):
        m = Image.new("L", (w, h), 0)
        ImageDraw.Draw(m).ellipse(box, fill=255)
        return tinted(color, m.filter(ImageFilter.GaussianBlur(blur)))

    img = Image.alpha_composite(img, soft((w * 0.1, h * 0.6, w * 0.9, h * 0.86), "#ffc88c96", 90))
    img = Image.alpha_composite(img, soft((w * 0.7 - 60, h * 0.09 - 60, w * 0.7 + 180, h * 0.09 + 180), "#fff0c846", 40))
    moon = Image.new("L", (w, h), 0)
    ImageDraw.Draw(moon).ellipse((w * 0.7, h * 0.09, w * 0.7 + 120, h * 0.09 + 120), fill=255)
    img = over(img, "#fff6dc", moon)

    def hills(base, amp, color, seed2, count):
        r2 = random.Random(seed2)
        phases = [r2.uniform(0, math.tau) for _ in range(count)]
        freqs = [r2.uniform(0.6, 3.2) for _ in range(count)]
        pts = [(0, h)]
        for x in range(0, w + 8, 8):
            y = base + sum(math.sin(x / w * math.tau * f + p) for f, p in zip(freqs, phases)) * amp / count
            pts.append((x, y))
        pts.append((w, h))
        m = Image.new("L", (w, h), 0)
        ImageDraw.Draw(m).polygon(pts, fill=255)
        return tinted(color, m)

    img = Image.alpha_composite(img, hills(h * 0.7, 120, "#6a4c8ccc", 1, 4))
    img = Image.alpha_composite(img, hills(h * 0.76, 100, "#3a2f6a", 2, 5))
    img = Image.alpha_composite(img, hills(h * 0.83, 80, "#241d47", 3, 5))
    img = Image.alpha_composite(img, hills(h * 0.9, 60, "#15112c", 4, 6))
    return img


def logo(w, h, text, font_path):
    """The game's word mark: gold letters with a dark outline, a soft glow and a shine."""
    W, H = w * 2, h * 2
    font = ImageFont.truetype(font_path, int(H * 0.62))
    box = font.getbbox(text)
    tx = (W - (box[2] - box[0])) // 2 - box[0]
    ty = (H - (box[3] - box[1])) // 2 - box[1] - int(H * 0.04)
    mask = Image.new("L", (W, H), 0)
    ImageDraw.Draw(mask).text((tx, ty), text, font=font, fill=255)
    outline = mask.filter(ImageFilter.MaxFilter(17))
    glow = outline.filter(ImageFilter.GaussianBlur(22))
    img = tinted("#ffbe5a96", glow)
    img = over(img, "#3b1d0c", outline)
    img = over(img, vertical_gradient(W, H, [(0, "#fff6c2"), (0.45, "#ffd15a"), (0.55, "#f5a524"), (1, "#d9700f")]), mask)
    shine = Image.new("L", (W, H), 0)
    ImageDraw.Draw(shine).rectangle((0, 0, W, ty + (box[3] - box[1]) * 0.42 + box[1]), fill=70)
    img = over(img, "#ffffff", ImageChops.multiply(shine, mask))
    return down(img, w, h)
