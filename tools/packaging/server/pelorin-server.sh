#!/bin/sh
# The server's commands with the package's settings, e.g. as root:
#   runuser -u pelorin-server -- pelorin-server backup --out /var/backups/pelorin-server.db
# Commands that need the secrets read them from the environment file first (as root):
#   set -a; . /etc/pelorin-server/environment; set +a; runuser -u pelorin-server -- pelorin-server migrate
case " $* " in
  *" --config "*|*" --config="*|*" --help "*|*" -h "*) exec /usr/lib/pelorin-server/Pelorin.Server "$@" ;;
  *) exec /usr/lib/pelorin-server/Pelorin.Server "$@" --config /etc/pelorin-server/appsettings.json ;;
esac
