#!/bin/sh
# Starts the installed game; the game finds its content next to its own executable and names itself "pelorin"
# in its help.
PELORIN_COMMAND=pelorin exec /usr/lib/pelorin/Pelorin "$@"
