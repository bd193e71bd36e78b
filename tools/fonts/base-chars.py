#!/usr/bin/python3
"""Prints the base character set the CJK subset always keeps, one code point range per line (hex, for pyftsubset).

Ranges are generated from the national standard encodings rather than typed: GB2312 level 1 (the 3755 most common
Simplified characters), Big5 level 1 (common Traditional), JIS X 0208 level 1 kanji, and the 2350 KS X 1001 Hangul
syllables, plus ASCII, CJK punctuation, kana and full-width forms.
"""
import sys

def decode_rows(codec, lead_lo, lead_hi, trail_lo, trail_hi):
    out = set()
    for lead in range(lead_lo, lead_hi + 1):
        for trail in range(trail_lo, trail_hi + 1):
            try:
                out.update(bytes([lead, trail]).decode(codec))
            except UnicodeDecodeError:
                pass
    return out

chars = set()
chars.update(chr(c) for c in range(0x20, 0x7F))                      # ASCII
chars.update(chr(c) for c in range(0x3000, 0x3040))                  # CJK symbols and punctuation
chars.update(chr(c) for c in range(0x3040, 0x3100))                  # hiragana, katakana
chars.update(chr(c) for c in range(0x31F0, 0x3200))                  # katakana phonetic extensions
chars.update(chr(c) for c in range(0xFF00, 0xFFF0))                  # full-width and half-width forms
chars.update("…—–·•“”‘’※←→↑↓○●★☆")
chars |= decode_rows("gb2312", 0xB0, 0xD7, 0xA1, 0xFE)               # GB2312 level 1
chars |= decode_rows("big5", 0xA4, 0xC6, 0x40, 0xFE)                 # Big5 common characters
chars |= decode_rows("euc_jp", 0xB0, 0xCF, 0xA1, 0xFE)               # JIS X 0208 level 1 kanji
chars |= decode_rows("euc_kr", 0xB0, 0xC8, 0xA1, 0xFE)               # KS X 1001 Hangul syllables

codes = sorted(ord(c) for c in chars)
ranges, start, prev = [], codes[0], codes[0]
for c in codes[1:]:
    if c != prev + 1:
        ranges.append((start, prev))
        start = c
    prev = c
ranges.append((start, prev))
for a, b in ranges:
    sys.stdout.write(f"U+{a:04X}\n" if a == b else f"U+{a:04X}-{b:04X}\n")
