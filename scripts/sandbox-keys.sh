#!/usr/bin/env bash
# Makes a fresh ES256 (P-256) key pair for a sign-in sandbox and prints both halves as base64 DER:
# the private key (PKCS#8) goes into the stand-in's settings record under src/Sandbox/Resources,
# the public key (SubjectPublicKeyInfo) into src/StandIn/appsettings.json.
set -euo pipefail
name="${1:-sandbox}"
pem="$(openssl ecparam -name prime256v1 -genkey -noout)"
echo "$name private (PKCS#8): $(printf '%s\n' "$pem" | openssl pkcs8 -topk8 -nocrypt -outform DER | base64 -w0)"
echo "$name public (SPKI):    $(printf '%s\n' "$pem" | openssl ec -pubout -outform DER 2>/dev/null | base64 -w0)"
